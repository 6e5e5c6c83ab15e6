/*
 * Plays the end of the last riddle, level22: the win panel's next button opens the ending card,
 * and its buttons lead to the menu or to a bonus scene. Both tests reach the card through
 * WinAndPressNext and then wait out the fade, since panels and scenes change only while the screen
 * is covered.
 */
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests;

public class EndingTests
{
    static GameObject Ending => ScriptRunner.FindTarget("panelEnding")!;

    /// <summary>
    /// The wait lets the win panel come in before its button is pressed. The caller still has to
    /// wait for the ending after this returns.
    /// </summary>
    static void WinAndPressNext(LevelFixture f)
    {
        f.Go();
        LevelFixture.main.gameWin(false);
        f.Seconds(1.2f);
        LevelFixture.Press("panelWin/panel/btnNext");
    }

    [Fact]
    public void The_last_riddles_next_opens_the_ending_under_the_fade_and_its_menu_button_leaves_through_it()
    {
        using var f = new LevelFixture("level22", () =>
        {
            PlayerPrefs.SetInt("levelScore_3", 597);
            PlayerPrefs.SetInt("levelStar_3", 2);
        });
        WinAndPressNext(f);
        f.Seconds(1.2f);
        // A second press on the way changes nothing.
        LevelFixture.Press("panelWin/panel/btnNext");
        f.Seconds(2f);

        Assert.Equal("level22", SceneManager.ActiveSceneName);
        Assert.True(Ending.activeInHierarchy);
        Assert.False(LevelFixture.main.panelWin!.ActiveSelf);
        Assert.Equal(40f, Ending.transform.Find("panel")!.localPosition.Y, 1);
        // The score of this win is read from the save and added to the prepared 597, so the test
        // does not depend on its exact value.
        int own = PlayerPrefs.GetInt("levelScore_22");
        Assert.True(own > 500);
        Assert.Equal("Total score " + (597 + own), Ending.transform.Find("panel/totalScore")!.GetComponent<Text>()!.text);
        Assert.Equal((2 + PlayerPrefs.GetInt("levelStar_22")) + " / 66", Ending.transform.Find("panel/starCount")!.GetComponent<Text>()!.text);
        Assert.True(LevelFixture.gd.isLock);
        // The card sits in the level's canvas just below the fade mask, so leaving fades it out with the rest.
        var mask = LevelFixture.main.mask!.transform;
        Assert.Same(mask.parent, Ending.transform.parent);
        Assert.Equal(mask.GetSiblingIndex() - 1, Ending.transform.GetSiblingIndex());

        LevelFixture.Press("panelEnding/btnTitle");
        // Half a second in, the fade is running and the old scene is still there; after 1.3
        // seconds in all, the menu must be loaded.
        f.Seconds(0.5f);
        Assert.Equal("level22", SceneManager.ActiveSceneName);
        Assert.True(mask.gameObject.activeInHierarchy);
        f.Seconds(0.8f);
        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
    }

    [Theory]
    [InlineData("level1", true)]
    [InlineData("level999", false)]
    public void The_bonus_button_shows_and_leads_on_only_when_the_bonus_scene_exists(string bonus, bool shown)
    {
        using var f = new LevelFixture("level22");
        // Set before the win, so that the card finds it when it opens.
        Ending.GetComponent<PanelEnding>()!.bonusScene = bonus;
        WinAndPressNext(f);
        f.Seconds(1.2f);

        var button = Ending.transform.Find("panel/btnBonus")!.gameObject;
        Assert.Equal(shown, button.activeInHierarchy);
        // The handler is called directly because a hidden button cannot be pressed. With level999
        // it must refuse by itself and stay in level22.
        Ending.GetComponent<PanelEnding>()!.OnClick(button);
        f.Seconds(1.2f);
        Assert.Equal(shown ? bonus : "level22", SceneManager.ActiveSceneName);
    }
}
