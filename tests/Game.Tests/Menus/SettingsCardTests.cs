/*
 * Drives the main menu's settings card through real clicks, drags and keys, then compares the card
 * with the playing music, the saved values and the window's state. The helpers let frames run
 * after each input, because the menu reacts and animates over frames. Each test opens the main
 * menu first and the card second. The last test follows KeyCommands.Top, which names the one open
 * card that Escape reaches.
 */
using System.Numerics;
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests;

/// <summary>The settings card on the real main menu, and the keys that every open card answers.</summary>
public sealed class SettingsCardTests : MenuTest
{
    static GameManager Sound => GameManager.getInstance();

    /// <summary>
    /// Holds the key for one frame and releases it for another, so that a second call with the same
    /// key counts as a new press.
    /// </summary>
    static void Key(Key k)
    {
        Input.Feed.SetKey(k, true);
        Frames(1);
        Input.Feed.SetKey(k, false);
        Frames(1);
    }

    static void OpenSettings()
    {
        Click("btnSettings");
        Frames(40);
    }

    /// <summary>A drag of the slider's knob to a fraction of its track.</summary>
    static void Slide(string slider, float fraction)
    {
        // The track's width is in canvas units and has to be scaled to screen pixels. With a width
        // of 200 and a scale of 1, the left end is 100 left of the centre, and a fraction of 0.3
        // ends 40 left of it.
        var track = (RectTransform)Obj(slider + "/fillArea").transform;
        var left = Canvas.ScreenCenterOf(track) - new Vector2(track.rect.width * Canvas.Scale / 2, 0);
        Drag(PointOf(slider + "/handleArea/handle"), left + new Vector2(track.rect.width * Canvas.Scale * fraction, 0), 8);
    }

    [Fact]
    public void The_music_slider_sets_the_playing_music_and_at_nothing_is_the_menus_mute()
    {
        MusicPool();
        Open("MainMenu");
        OpenSettings();
        Assert.Equal(1f, Sound.bgMusic!.volume);

        Slide("settingsCard/panel/musicSlider", 0.3f);
        // The volume is saved in tenths as a whole number: 0.3 is stored as 3.
        Assert.Equal(3, PlayerPrefs.GetInt("musicVolume", -1));
        Assert.Equal(0.3f, Sound.bgMusic!.volume, 3);
        Assert.True(Sound.bgMusic.isPlaying);
        Assert.False(Obj("ToggleMusic").GetComponent<Toggle>()!.isOn);

        Slide("settingsCard/panel/musicSlider", 0f);
        Assert.False(Sound.bgMusic!.isPlaying);
        // The toggle is on when the music is muted, so dragging to zero must stop the music,
        // switch the toggle on and save "sound" as 1.
        Assert.True(Obj("ToggleMusic").GetComponent<Toggle>()!.isOn);
        Assert.Equal(1, PlayerPrefs.GetInt("sound", 0));

        // A new effect plays at the effects' volume.
        Slide("settingsCard/panel/effectsSlider", 0.6f);
        var click = Sound.playSfx("click");
        Assert.Equal(0.6f, click!.volume, 3);
    }

    [Fact]
    public void Fullscreen_is_asked_of_the_window_and_the_card_shows_what_the_window_shows()
    {
        Open("MainMenu");
        OpenSettings();
        Click("settingsCard/panel/fullscreen");
        // The click only leaves a request for the window to take; the state the card shows comes
        // back through ReportFullScreen.
        Assert.True(Screen.TakeFullScreenRequest(out bool wanted));
        Assert.True(wanted);

        // F11 switched it back meanwhile: the card shows the window as it is when opened again.
        Screen.ReportFullScreen(false);
        Key(Engine.Key.Escape);
        Frames(40);
        OpenSettings();
        Assert.False(Obj("settingsCard/panel/fullscreen").GetComponent<Toggle>()!.isOn);
    }

    [Fact]
    public void The_card_opened_last_answers_the_keys_and_a_closed_one_never_does()
    {
        Open("MainMenu");
        OpenSettings();
        Click("settingsCard/panel/btnReset");
        Frames(40);
        Assert.Same(Obj("resetCard").GetComponent<KeyCommands>(), KeyCommands.Top);

        Key(Engine.Key.Escape);
        Frames(40);
        Assert.False(Obj("resetCard").activeInHierarchy);
        Assert.True(Obj("settingsCard").activeInHierarchy);
        Assert.Same(Obj("settingsCard").GetComponent<KeyCommands>(), KeyCommands.Top);

        Key(Engine.Key.Escape);
        Frames(40);
        Assert.False(Obj("settingsCard").activeInHierarchy);
        // The Escape that closes the settings card must not also act on the menu beneath it.
        Assert.False(Obj("quitCard").activeInHierarchy);
        Assert.Same(Obj("Canvas").GetComponent<KeyCommands>(), KeyCommands.Top);
    }
}
