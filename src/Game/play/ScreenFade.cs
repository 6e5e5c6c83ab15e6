using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// The full-screen black mask every scene fades through: from opaque to clear on arrival, from clear to opaque
/// before a scene change, one second each on real time (a paused level still fades). While the mask is up a fade is
/// refused, so a second press during a fade, or during the opening second, does nothing.
/// </summary>
public sealed class ScreenFade : Behaviour
{
    public const float Seconds = 1f;

    Image? image;

    Image? Mask => image ??= GetComponent<Image>();

    /// <summary>True while the mask is up: the opening fade or a fade before a scene change is running.</summary>
    public bool Busy => gameObject.ActiveSelf;

    /// <summary>The fade of that mask (one is added to a mask that has none).</summary>
    public static ScreenFade? Of(Image? mask) =>
        mask is null ? null : mask.GetComponent<ScreenFade>() ?? mask.gameObject.AddComponent<ScreenFade>();

    /// <summary>Fades out to that scene through the mask; a scene without a mask changes at once.</summary>
    public static void ToScene(Image? mask, string sceneName)
    {
        if (Of(mask) is { } fade) fade.ToBlack(sceneName);
        else SceneManager.LoadScene(sceneName);
    }

    /// <summary>Arrival: the mask goes from black to clear and then away.</summary>
    public void FromBlack()
    {
        gameObject.SetActive(true);
        SetAlpha(1);
        Tween.Stop(gameObject);
        Tween.Value(gameObject, 1, 0, Seconds).RealTime().OnUpdate(SetAlpha).OnComplete(Hide);
    }

    /// <summary>
    /// Darkens the screen, then loads <paramref name="sceneName"/>; false (and nothing happens) while a fade runs, or
    /// when the scene cannot load (logged), so the screen never goes dark over a scene that stays.
    /// </summary>
    public bool ToBlack(string sceneName)
    {
        if (Busy) return false;
        if (!SceneManager.CanLoad(sceneName, out _))
        {
            // Logs the loader's error and changes nothing.
            SceneManager.LoadScene(sceneName);
            return false;
        }
        gameObject.SetActive(true);
        SetAlpha(0);
        Tween.Value(gameObject, 0, 1, Seconds).RealTime().OnUpdate(SetAlpha).OnComplete(() => SceneManager.LoadScene(sceneName));
        return true;
    }

    public void SetAlpha(float alpha)
    {
        if (Mask is { } m) m.color = new Color(0, 0, 0, alpha);
    }

    public void Hide() => gameObject.SetActive(false);
}
