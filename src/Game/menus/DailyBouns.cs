using System.Globalization;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// The daily bonus scene "DB": 120 coins once a day, the day slots of the streak (child 0 of a slot marks today,
/// child 1 a day already claimed), then the main menu. The streak counts claims, not calendar days.
/// </summary>
public sealed class DailyBouns : Behaviour
{
    const int Reward = 120;
    static readonly WaitForSeconds TwoSeconds = new(2f);

    /// <summary>Today's claim key.</summary>
    public string date = "";
    /// <summary>Days claimed in the current streak.</summary>
    public int dayCount;
    /// <summary>The row of day slots, in order.</summary>
    public Transform? panel;
    /// <summary>The number of slots, taken from <see cref="panel"/>.</summary>
    public int bonus;

    /// <summary>The claim key of a local date (see <see cref="Progress.DayKey"/>).</summary>
    public static string DayKey(DateTime local) => Progress.DayKey(local);

    // Before anything else of the scene starts: a day already paid goes straight on to the menu.
    protected override void Awake()
    {
        date = DayKey(DateTime.Now);
        if (Progress.DayState(date) == 2) SceneManager.LoadScene("MainMenu");
    }

    protected override void Start()
    {
        dayCount = Progress.DayCount;
        bonus = panel is null ? 0 : panel.childCount;
        date = DayKey(DateTime.Now);
        Log.Info(date);

        bool paidNow = false;
        if (Progress.DayTouched(date))
        {
            for (int i = 0; i < dayCount; i++) Mark(i, 1);
        }
        else
        {
            // A streak stored out of range (a changed slot count, a damaged store) starts again at the first slot.
            if (dayCount < 0 || (bonus > 0 && dayCount >= bonus)) dayCount = 0;
            dayCount = Progress.ClaimDay(date, Reward, dayCount, bonus);
            for (int i = 0; i < dayCount; i++)
            {
                if (i < dayCount - 1) Mark(i, 1);
                if (i + 1 == dayCount) Mark(i, 0);
            }
            paidNow = true;
        }
        initView(paidNow);
        StartCoroutine(gohome());
    }

    /// <summary>Shows child <paramref name="which"/> of slot <paramref name="slot"/>; a missing slot or child is skipped.</summary>
    void Mark(int slot, int which)
    {
        if (panel is null || slot >= panel.childCount) return;
        var s = panel.GetChild(slot);
        if (which >= s.childCount) return;
        var mark = s.GetChild(which).gameObject;
        mark.SetActive(true);
        // Today's mark pops in.
        if (which == 0)
        {
            mark.transform.localScale = new System.Numerics.Vector3(0.6f, 0.6f, 1f);
            Tween.ScaleTo(mark, System.Numerics.Vector3.One, 0.6f).SetEase(Ease.OutBack);
        }
    }

    /// <summary>The words of the scene: "Day N" on every slot, the coins, and what today brought.</summary>
    void initView(bool paidNow)
    {
        string day = Localization.Get("dailyDay");
        if (panel is not null)
        {
            for (int i = 0; i < panel.childCount; i++)
            {
                var label = panel.GetChild(i).Find("label")?.gameObject.GetComponent<Text>();
                if (label is not null) label.text = day + " " + (i + 1).ToString(CultureInfo.InvariantCulture);
            }
        }
        var coins = GameObject.Find("txtCoin")?.GetComponent<Text>();
        if (coins is not null) coins.text = Progress.Coins.ToString(CultureInfo.InvariantCulture);
        var reward = GameObject.Find("txtReward")?.GetComponent<Text>();
        if (reward is not null) reward.text = Localization.Get(paidNow ? "dailyReward" : "dailyAgain");
    }

    /// <summary>Esc or Enter: on to the menu at once, the bonus already paid.</summary>
    public void skip() => SceneManager.LoadScene("MainMenu");

    public IEnumerator<object?> gohome()
    {
        yield return TwoSeconds;
        SceneManager.LoadScene("MainMenu");
    }
}
