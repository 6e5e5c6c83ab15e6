/*
 * Checks the main menu: the music and effects toggles with their saved state, the link buttons,
 * the start button and the reload button of debug runs. Most tests open the scene through MenuTest
 * and click objects by name, while the reload tests boot the whole host, because Debug is a host
 * option. The static hooks of Links are replaced for each test, so that link presses are recorded,
 * and are restored in Dispose.
 */
using System.Diagnostics;
using System.Numerics;
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests;

public sealed class MainMenuTests : MenuTest, IDisposable
{
    readonly List<ProcessStartInfo> opened = new();
    readonly Func<ProcessStartInfo, bool> realStart = Links.start;
    /// <summary>
    /// Kept for Dispose, and also for the one test that wants the real headless answer back.
    /// </summary>
    readonly Func<bool> realHeadless = Links.headless;

    public MainMenuTests()
    {
        Links.start = psi => { opened.Add(psi); return true; };
        // The tests run in a headless host, where links would only be logged; answering false lets
        // a press get as far as the recorder.
        Links.headless = static () => false;
    }

    public void Dispose()
    {
        Links.start = realStart;
        Links.headless = realHeadless;
    }

    static GameManager Sound => GameManager.getInstance();

    /// <summary>
    /// The two icons of a toggle are switched through their Image, not by activating objects, so
    /// enabled is what tells them apart.
    /// </summary>
    static bool Shown(string target) => Obj(target).GetComponent<Image>()!.enabled;

    [Fact]
    public void The_menu_starts_the_music_and_the_music_toggle_stops_it_and_starts_it_again()
    {
        MusicPool();
        Open("MainMenu");
        Assert.True(Sound.bgMusic!.isPlaying);
        Assert.Equal("bgmusic", Sound.musicName);
        Assert.True(Shown("ToggleMusic/icon"));
        Assert.False(Shown("ToggleMusic/iconOff"));

        Click("ToggleMusic");
        Assert.False(Sound.bgMusic!.isPlaying);
        // A value of 1 means muted, in the store and in isSoundOn alike. The default passed to
        // GetInt is the opposite of the value expected, so a key that was never written fails the
        // check.
        Assert.Equal(1, PlayerPrefs.GetInt("sound", 0));
        Assert.Equal(1, GameData.getInstance().isSoundOn);
        Assert.False(Shown("ToggleMusic/icon"));
        Assert.True(Shown("ToggleMusic/iconOff"));

        // Counted while the music is off, so that the restart shows as exactly one more play.
        int plays = PlayedCount("bgmusic");
        Click("ToggleMusic");
        Assert.True(Sound.bgMusic!.isPlaying);
        Assert.Equal(plays + 1, PlayedCount("bgmusic"));
        Assert.Equal(0, PlayerPrefs.GetInt("sound", 1));
        Assert.True(Shown("ToggleMusic/icon"));
    }

    [Fact]
    public void Saved_mutes_show_on_the_toggles_without_a_click_or_music()
    {
        // Saved before the scene opens, since the toggles take their state from the store as it
        // starts.
        PlayerPrefs.SetInt("sound", 1);
        PlayerPrefs.SetInt("sfx", 1);
        MusicPool();
        Open("MainMenu");

        Assert.True(Obj("ToggleMusic").GetComponent<Toggle>()!.isOn);
        Assert.True(Obj("ToggleSfx").GetComponent<Toggle>()!.isOn);
        Assert.True(Shown("ToggleSfx/iconOff"));
        // Neither music nor a click may sound: setting a toggle from saved data is not a press.
        Assert.Empty(Audio.Played);
    }

    [Fact]
    public void Muting_the_effects_still_clicks_and_unmuting_does_not()
    {
        MusicPool();
        Open("MainMenu");
        int clicks = PlayedCount("click");

        Click("ToggleSfx");
        // A press sounds under the setting that held before it. Muting is therefore still heard,
        // and the unmuting press below is not.
        Assert.Equal(clicks + 1, PlayedCount("click"));
        Assert.Equal(1, PlayerPrefs.GetInt("sfx", 0));

        Click("ToggleSfx");
        Assert.Equal(clicks + 1, PlayedCount("click"));
        Assert.Equal(0, PlayerPrefs.GetInt("sfx", 1));
        Assert.Equal(0, GameData.getInstance().isSfxOn);
    }

    [Fact]
    public void The_three_link_buttons_open_the_store_review_and_privacy_pages()
    {
        Open("MainMenu");
        Click("btnMore");
        Click("btnReview");
        Click("btnPrivacy");

        // The address is in FileName or in ArgumentList depending on the system the tests run on.
        Assert.Equal(
            ["https://breadwinner.example/game", "https://breadwinner.example/review?app=2718281", "https://breadwinner.example/privacy"],
            opened.Select(p => p.UseShellExecute ? p.FileName : p.ArgumentList.Single()));
    }

    [Fact]
    public void In_the_headless_host_the_links_are_only_logged()
    {
        // Undoes the constructor's replacement so the host counts as headless again. The recorder
        // stays in place, and its empty list shows that no link got as far as being started.
        Links.headless = realHeadless;
        var r = ScriptPlayer.Play("menu_links.txt");
        Assert.Empty(r.Runner.Failures);
        Assert.Empty(opened);
        Assert.True(Log.Contains("link (headless, not opened): https://breadwinner.example/game"));
        Assert.True(Log.Contains("link (headless, not opened): https://breadwinner.example/review?app=2718281"));
        Assert.True(Log.Contains("link (headless, not opened): https://breadwinner.example/privacy"));
    }

    [Fact]
    public void A_start_press_after_the_fade_asks_for_the_level_selection_at_once()
    {
        Open("MainMenu");
        Click("btnStart");
        // Click runs only two frames, so the change of scene does not wait for a closing fade.
        Assert.Equal("LevelMenu", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void The_menu_runs_game_time_at_full_speed()
    {
        // Time is static, so a zero left by an earlier scene would otherwise freeze the menu. One
        // frame is enough to see it put right.
        Time.timeScale = 0;
        Open("MainMenu", pastFade: false);
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// Boots with a data directory of its own, so no saved settings from other runs are read.
    /// </summary>
    static void BootWithDebug(bool debug)
    {
        var dir = Path.Combine(Path.GetTempPath(), "bw-reload-" + Guid.NewGuid().ToString("N"));
        Assert.True(GameHost.Boot(new HostOptions { Headless = true, Debug = debug, Scene = "MainMenu", DataDir = dir }, GameBoot.Profile, GameBoot.Install));
        for (int i = 0; i < 5; i++) GameHost.Frame(1f / 60f);
    }

    [Fact]
    public void With_debug_a_reload_button_starts_the_scene_again()
    {
        BootWithDebug(true);
        var button = Assert.Single(Gui.Buttons.ToArray());
        Assert.Equal(new Rect(100, 100, 100, 100), button.rect);
        Assert.Equal("Click", button.label);
        var canvas = Obj("Canvas");

        // GUI pixels count from the top left.
        var at = new Vector2(150, ScreenH - 150);
        // The point is at 810 from the bottom, which is 150 from the top, and so inside the
        // button's span of 100 to 200 both ways.
        Input.Feed.SetPointer(1, at, true);
        GameHost.Frame(1f / 60f);
        Input.Feed.SetPointer(1, at, false);
        GameHost.Frame(1f / 60f);
        // One more frame after the release gives the reload time to happen.
        GameHost.Frame(1f / 60f);

        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
        // The scene name is the same before and after, so only the destroyed canvas and the new
        // one in its place prove the reload.
        Assert.True(canvas.IsDestroyed);
        Assert.NotSame(canvas, Obj("Canvas"));
        GameHost.Shutdown();
    }

    [Fact]
    public void Without_debug_there_is_no_reload_button()
    {
        BootWithDebug(false);
        Assert.Empty(Gui.Buttons.ToArray());
        GameHost.Shutdown();
    }
}
