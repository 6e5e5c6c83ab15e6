using System.Globalization;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// The end of the chain, shown by the last riddle's Next: a card that celebrates every riddle solved, with the
/// total score and the stars of the chain, the way back to the levels and the menu, and the way on to a bonus
/// riddle when its scene is there.
/// </summary>
public sealed class PanelEnding : Behaviour
{
    public Transform? panel;
    public Text? totalScore;
    public Text? starCount;
    public GameObject? btnBonus;
    public string bonusScene = "level23";

    static GameData gd => GameData.getInstance();

    public void showMe()
    {
        if (gameObject.ActiveSelf) return;
        var main = gd.main;
        SlotIntoCanvas(main);
        gameObject.SetActive(true);
        var winFrame = main?.panelWin?.transform.Find("panel");
        if (winFrame is not null) PanelSlide.To(winFrame.gameObject, -1400, 0.6f, this, nameof(OnWinCardAway));

        // The chain is every level up to this one.
        int last = Math.Max(1, gd.cLevel), stars = 0;
        int score = Progress.SumScores(1, last);
        for (int i = 1; i <= last; i++) stars += Progress.LevelStars(i);
        if (totalScore is not null) totalScore.text = Localization.Get("endingScore") + " " + score.ToString(CultureInfo.InvariantCulture);
        if (starCount is not null) starCount.text = stars.ToString(CultureInfo.InvariantCulture) + " / " + (3 * last).ToString(CultureInfo.InvariantCulture);
        btnBonus?.SetActive(SceneManager.Exists(bonusScene));

        PanelSlide.To(panel?.gameObject, 40, 1f, this);
        gd.lockGame(true, false);
        GameManager.getInstance().playSfx("win");
    }

    // The card belongs with the level's other cards: in its canvas, under the fade that leaves the scene.
    void SlotIntoCanvas(MainScript? main)
    {
        var mask = main?.mask?.transform;
        if (mask?.parent is not { } canvas || transform.parent == canvas) return;
        transform.SetParent(canvas, false);
        transform.SetSiblingIndex(mask.GetSiblingIndex());
    }

    public void OnWinCardAway() => gd.main?.panelWin?.SetActive(false);

    public void OnClick(GameObject g)
    {
        var main = gd.main;
        string? scene = g.name switch
        {
            "btnLevel" => "LevelMenu",
            "btnTitle" => "MainMenu",
            "btnBonus" when SceneManager.Exists(bonusScene) => bonusScene,
            _ => null,
        };
        if (scene is null || main is null) return;
        GameManager.getInstance().playSfx("click");
        main.fadeIn(scene);
    }
}
