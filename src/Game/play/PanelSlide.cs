using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// How every panel moves its frame: vertically, in local coordinates, on real time (it moves while the game is
/// paused), with the default exponential ease-out; the completion is called by name on the panel's own object.
/// </summary>
public static class PanelSlide
{
    /// <summary>Slides the frame to local height <paramref name="y"/>; with no frame the completion runs at once.</summary>
    public static void To(GameObject? frame, float y, float seconds, Component panel, string? onDone = null, object? arg = null)
    {
        if (frame is null)
        {
            if (onDone is not null) panel.gameObject.SendMessage(onDone, arg);
            return;
        }
        var t = Tween.MoveY(frame, y, seconds, local: true).RealTime();
        if (onDone is not null) t.CallbacksOn(panel.gameObject).OnComplete(onDone, arg);
    }

    /// <summary>
    /// A press on a question's "btnYes" or "btnCancel": true (with the click played) for the first answer of this
    /// opening, false for any later press or another name, so that every paid action happens once per opening.
    /// </summary>
    public static bool Answer(ref bool answered, GameObject pressed)
    {
        if (answered || pressed.name is not ("btnYes" or "btnCancel")) return false;
        answered = true;
        GameManager.getInstance().playSfx("click");
        return true;
    }

    /// <summary>The panel's question texts and its two buttons' captions, from the localization table.</summary>
    public static void FillQuestion(Transform? frame, string titleChild, string titleKey, string lineChild, string lineKey)
    {
        MainScript.SetText(frame, titleChild, Localization.Get(titleKey));
        MainScript.SetText(frame, lineChild, Localization.Get(lineKey));
        MainScript.SetText(frame?.Find("btnYes"), null, Localization.Get("btnYes"));
        MainScript.SetText(frame?.Find("btnCancel"), null, Localization.Get("btnCancel"));
    }
}
