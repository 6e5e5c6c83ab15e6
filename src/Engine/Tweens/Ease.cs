/*
 * Turns linear progress into eased progress through a stateless switch, which Tween.Advance calls
 * on each step to weight its interpolation.
 */
namespace Breadwinner.Engine;

/// <summary>Ease curves: progress in [0, 1] to eased progress.</summary>
public enum Ease
{
    Linear,
    /// <summary>Exponential ease-out, the library's default.</summary>
    OutExpo,
    InOutQuint,
    OutQuad,
    InOutSine,
    OutBack,
    InQuad,
}

public static class Easing
{
    public static float Apply(Ease ease, float t)
    {
        t = Mathf.Clamp01(t);
        switch (ease)
        {
            case Ease.Linear: return t;
            // The formula reaches only 1 - 2^-10 = 0.99902 at t = 1, so the end value is returned
            // exactly.
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutQuint:
                // The halves meet at t = 0.5, since 16 * 0.5^5 = 0.5.
                return t < 0.5f ? 16f * t * t * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 5f) / 2f;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InQuad: return t * t;
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.OutBack:
                {
                    const float c1 = 1.70158f, c3 = c1 + 1f;
                    float u = t - 1f;
                    // Passes 1 before settling: t = 0.5 gives u = -0.5 and about 1.088, so callers
                    // must accept results above 1.
                    return 1f + c3 * u * u * u + c1 * u * u;
                }
            default: return t;
        }
    }
}
