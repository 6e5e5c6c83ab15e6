using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// Keeps a showcase piece moving for ever, one tween after the other: a turn of <see cref="degrees"/>,
/// or a bob of <see cref="bob"/> units up and back, each taking <see cref="seconds"/>.
/// </summary>
public sealed class SandboxSpinner : Behaviour
{
    public float degrees = 360f;
    public float bob;
    public float seconds = 2f;
    public Ease ease = Ease.InOutSine;

    float baseY;
    bool up = true;

    protected override void Start()
    {
        baseY = transform.localPosition.Y;
        Next();
    }

    void Next()
    {
        if (seconds <= 0) return;
        if (bob != 0)
        {
            Tween.MoveY(gameObject, up ? baseY + bob : baseY, seconds * 0.5f, local: true).SetEase(ease).OnComplete(nameof(OnStepDone));
            up = !up;
        }
        else if (degrees != 0)
        {
            Tween.RotateZ(gameObject, transform.localEulerAngles.Z - degrees, seconds).SetEase(ease).OnComplete(nameof(OnStepDone));
        }
    }

    public void OnStepDone() => Next();

    /// <summary>The resting height, for tests.</summary>
    public Vector3 Rest => new(transform.localPosition.X, baseY, transform.localPosition.Z);
}
