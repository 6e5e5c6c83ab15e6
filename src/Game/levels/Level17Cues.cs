using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>Level 17 answers a tap in the dark that found a bread: a star flashes where it lay.</summary>
public sealed class Level17Cues : Behaviour
{
    public GameObject? found;

    Level17? level;

    protected override void Start() => level = GetComponent<Level17>();

    // Runs after the level's own tap handler, which has just taken the bread under the finger.
    public void OnTap(TapGesture? gesture)
    {
        if (level is null || found is null || gesture?.selection is not { } sel || !level.isblack) return;
        foreach (var b in level.breads)
        {
            if (b != sel || !b.IsDestroyed) continue;
            var p = b.transform.position;
            GameObject.Destroy(GameObject.Instantiate(found, p with { Z = -3 }, System.Numerics.Quaternion.Identity), 0.6f);
        }
    }
}
