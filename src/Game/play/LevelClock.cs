using System.Globalization;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// The level's clock on the heads-up display: the seconds the level timer has counted, and the times that still earn
/// three, two and one star. A time that has passed shows its stars empty, so the stars of the win panel are no surprise.
/// </summary>
public sealed class LevelClock : Behaviour
{
    public Text? time;
    /// <summary>The groups of three, two and one star; each holds a "stars" row of images and a "limit" text.</summary>
    public Transform? three;
    public Transform? two;
    public Transform? one;

    int shown = -1;
    int target = -1;
    Sprite? full, empty;
    readonly bool[] passed = new bool[3];

    protected override void Start()
    {
        full = Resources.Load<Sprite>("star_full");
        empty = Resources.Load<Sprite>("star_empty");
        target = GameData.getInstance().getLevelBestScore();
        ShowLimits();
        if (Localization.Instance is { } loc) loc.onLocalize += ShowLimits;
    }

    protected override void OnDestroy()
    {
        if (Localization.IsInstance && Localization.Instance is { } loc) loc.onLocalize -= ShowLimits;
    }

    /// <summary>"≤ 5 s" in the player's language.</summary>
    public static string LimitText(int seconds) =>
        Localization.Get("starLimit").Replace("{s}", seconds.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>Whole seconds as minutes and seconds: "0:07", "1:30".</summary>
    public static string Format(int seconds) =>
        (seconds / 60).ToString(CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);

    void ShowLimits()
    {
        for (int i = 0; i < 3; i++)
            MainScript.SetText(Group(i), "limit", LimitText(MainScript.StarLimit(3 - i, target)));
    }

    Transform? Group(int i) => i == 0 ? three : i == 1 ? two : one;

    protected override void Update()
    {
        var main = GameData.getInstance().main;
        if (main is null || main.timeCount == shown) return;
        shown = main.timeCount;
        if (time is not null) time.text = Format(shown);
        for (int i = 0; i < 3; i++)
        {
            bool gone = shown > MainScript.StarLimit(3 - i, target);
            if (gone == passed[i]) continue;
            passed[i] = gone;
            var stars = Group(i)?.Find("stars");
            if (stars is null) continue;
            foreach (var star in stars.children)
                if (star.gameObject.GetComponent<Image>() is { } img) img.sprite = gone ? empty : full;
        }
    }
}
