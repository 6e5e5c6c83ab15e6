using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// What the showcase's widgets do, on whatever the scene has, so the same canvas also serves a scene without it:
/// the play button bursts the confetti, the slider sets how far the waving meshes wave, the toggle swaps the music
/// icon.
/// </summary>
public sealed class SandboxControls : Behaviour
{
    public Sprite? musicOn;
    public Sprite? musicOff;

    public void OnPlay()
    {
        if (GameObject.FindObjectOfType<SandboxBurst>() is { } b) b.Burst();
    }

    public void OnAmplitude(float fraction)
    {
        var waves = GameObject.FindObjectsOfType<SandboxWave>();
        foreach (var w in waves) w.SetAmplitude(fraction);
    }

    public void OnMusic(bool on)
    {
        if (transform.Find("toggleMusic/icon") is { } icon && icon.gameObject.GetComponent<Image>() is { } img)
            img.sprite = on ? musicOn ?? img.sprite : musicOff ?? img.sprite;
    }
}
