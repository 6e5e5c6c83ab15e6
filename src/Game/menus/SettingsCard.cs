using System.Globalization;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// The settings, on a card over the main menu or the pause card: the music's and the effects' volume (a slider at 0
/// is the same as the mute toggle of the menu, and the other way round), the language (the texts switch at once),
/// fullscreen, and a reset of all progress behind a question. Every change is saved as it is made.
/// </summary>
public sealed class SettingsCard : Behaviour
{
    public const float ShownY = 20, HiddenY = 1500;

    public Transform? panel;
    public Slider? musicSlider;
    public Slider? effectsSlider;
    public Text? musicValue;
    public Text? effectsValue;
    /// <summary>One button a language, in the order of the language files.</summary>
    public List<Button> languageButtons = new();
    public Toggle? fullscreen;
    public PanelConfirm? resetCard;

    static GameData gd => GameData.getInstance();

    public bool IsOpen => gameObject.activeInHierarchy;

    protected override void OnEnable() => Progress.SettingsChanged += Refresh;

    protected override void OnDisable() => Progress.SettingsChanged -= Refresh;

    /// <summary>Opens the card with what is saved now.</summary>
    public void open()
    {
        GameManager.getInstance().playSfx("click");
        gameObject.SetActive(true);
        Refresh();
        if (panel is null) return;
        Tween.Stop(panel.gameObject);
        panel.localPosition = panel.localPosition with { Y = HiddenY };
        Tween.MoveY(panel.gameObject, ShownY, 0.5f, local: true).RealTime();
    }

    public void close()
    {
        GameManager.getInstance().playSfx("click");
        if (panel is null) { OnClosed(); return; }
        Tween.Stop(panel.gameObject);
        Tween.MoveY(panel.gameObject, HiddenY, 0.4f, local: true).RealTime().SetEase(Ease.InQuad).CallbacksOn(gameObject).OnComplete(nameof(OnClosed));
    }

    public void OnClosed() => gameObject.SetActive(false);

    /// <summary>Shows the saved settings without changing them: a muted sound shows its slider at 0.</summary>
    public void Refresh()
    {
        musicSlider?.SetValueWithoutNotify(Progress.MusicSetting != 0 ? 0 : Progress.MusicVolume);
        effectsSlider?.SetValueWithoutNotify(Progress.EffectsSetting != 0 ? 0 : Progress.EffectsVolume);
        ShowVolume(musicValue, musicSlider);
        ShowVolume(effectsValue, effectsSlider);
        int language = gd.GetSystemLaguage();
        for (int i = 0; i < languageButtons.Count; i++)
        {
            var mark = languageButtons[i].transform.Find("mark");
            mark?.gameObject.SetActive(i == language);
        }
        fullscreen?.SetIsOnWithoutNotify(Screen.fullScreen);
    }

    static void ShowVolume(Text? label, Slider? slider)
    {
        if (label is null || slider is null) return;
        label.text = ((int)MathF.Round(slider.normalizedValue * 100)).ToString(CultureInfo.InvariantCulture) + " %";
    }

    public void OnMusic(float value)
    {
        Progress.SetMusicVolume((int)MathF.Round(value));
        GameManager.getInstance().applySoundSettings();
    }

    public void OnEffects(float value)
    {
        bool wasMuted = gd.isSfxOn != 0;
        Progress.SetEffectsVolume((int)MathF.Round(value));
        GameManager.getInstance().applySoundSettings();
        // A sample of the new loudness, as the slider moves.
        if (!wasMuted || gd.isSfxOn == 0) GameManager.getInstance().playSfx("click");
    }

    /// <summary>A language button: its place in <see cref="languageButtons"/> is the language.</summary>
    public void OnLanguage(GameObject pressed)
    {
        int index = languageButtons.FindIndex(b => b.IsAlive() && b.gameObject == pressed);
        if (index < 0) return;
        GameManager.getInstance().playSfx("click");
        Progress.SetLanguage(index);
        Localization.Instance?.SetLanguage(index);
    }

    public void OnFullscreen(bool on) => Screen.fullScreen = on;

    /// <summary>Asks first; Enter does not answer yes here, a click must.</summary>
    public void OnReset()
    {
        GameManager.getInstance().playSfx("click");
        if (resetCard is null) return;
        resetCard.ask("resetTitle", "resetText", "btnResetYes", "btnCancel", ResetNow, enterAnswersYes: false);
    }

    void ResetNow()
    {
        Progress.ResetProgress();
        GameManager.getInstance().init();
        // Every screen shows progress from its start: begin again at the menu.
        SceneManager.LoadScene("MainMenu");
    }
}
