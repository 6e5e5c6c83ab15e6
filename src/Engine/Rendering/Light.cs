namespace Breadwinner.Engine;

/// <summary>How a <see cref="Light"/> shines.</summary>
public enum LightType
{
    /// <summary>From far away along the light's forward axis, alike everywhere.</summary>
    Directional,
    /// <summary>From the light's position in every direction, fading out towards <see cref="Light.range"/>.</summary>
    Point,
}

/// <summary>
/// A light for a perspective view: lit meshes are shaded by every enabled light of the scene, each adding its colour ×
/// <see cref="intensity"/> × the cosine between the surface and the light (a point light also × its fall-off) to the
/// camera's <see cref="Camera.ambientLight"/>. An intensity of 0 or below adds nothing. A flat view draws no lighting.
/// </summary>
public sealed class Light : Component
{
    public LightType lightType = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    /// <summary>The distance at which a point light has faded out; 0 or below: it does not fade (a far sun).</summary>
    public float range = 10f;

    static readonly List<Light> lights = new();

    /// <summary>The enabled lights, in the order they were switched on.</summary>
    public static IReadOnlyList<Light> All => lights;

    /// <summary>
    /// How much of a point light reaches <paramref name="distance"/>: 1 at the light, falling smoothly to 0 at
    /// <see cref="range"/>; always 1 for a directional light or a point light without a range.
    /// </summary>
    public float Falloff(float distance)
    {
        if (lightType == LightType.Directional || range <= 0) return 1f;
        float x = Math.Clamp(distance / range, 0f, 1f);
        float w = 1f - x * x;
        return w * w;
    }

    protected internal override void OnEnable()
    {
        if (!lights.Contains(this)) lights.Add(this);
    }

    protected internal override void OnDisable() => lights.Remove(this);

    internal static void Reset() => lights.Clear();
}
