using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>Level 18 shows why a bread taken under the sign fails: a queasy green cloud rises where it lay.</summary>
public sealed class Level18Cues : Behaviour
{
    public GameObject? yuck;

    Level18? level;

    protected override void Start() => level = GetComponent<Level18>();

    // Runs after the level's own tap handler, which has just taken the bread and reported the outcome.
    public void OnTap(TapGesture? gesture)
    {
        if (level?.bread is not { } bread || yuck is null || gesture?.selection != bread || !bread.IsDestroyed) return;
        if (!GameData.getInstance().isFail) return;
        var p = bread.transform.position;
        yuck.transform.position = new System.Numerics.Vector3(p.X, p.Y + 0.3f, yuck.transform.position.Z);
        yuck.SetActive(true);
    }
}
