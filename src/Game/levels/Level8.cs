using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>Level 8: shaking the view lets the bread fall from up high; a tap on it takes it.</summary>
public sealed class Level8 : Behaviour
{
    public GameObject? bread;

    Tween? viewShake;
    Vector3 viewRest;

    /// <summary>Sent by the shake detector for every physics step that feels a shake.</summary>
    public void shake()
    {
        if (Camera.main?.gameObject is { } view)
        {
            // A shake begun while another runs would start, and so end, off centre: the new one starts from rest.
            if (viewShake is { killed: false, completed: false })
            {
                viewShake.Kill();
                view.transform.position = viewRest;
            }
            else viewRest = view.transform.position;
            viewShake = Tween.ShakePosition(view, new Vector3(1, 0, 0), 1f).SetEase(Ease.InOutQuint);
        }
        if (bread.IsAlive() && bread!.GetComponent<Rigidbody>() is { } body)
        {
            body.isKinematic = false;
            body.AddForce(new Vector3(0, -1, 0), ForceMode.Force);
        }
    }

    public void OnTap(TapGesture? gesture)
    {
        if (gesture is null || Riddle.Locked) return;
        if (bread is not null && gesture.selection == bread)
        {
            GameObject.Destroy(bread);
            Riddle.Win();
        }
    }
}
