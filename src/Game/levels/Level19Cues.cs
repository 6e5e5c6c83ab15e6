using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>Level 19 shows the bread that was not touched in time going: it vanishes in a puff.</summary>
public sealed class Level19Cues : Behaviour
{
    public GameObject? poof;

    Level19? level;
    bool shown1 = true, shown2 = true;

    protected override void Start() => level = GetComponent<Level19>();

    protected override void Update()
    {
        if (level is null) return;
        shown1 = Watch(level.bread1, shown1);
        shown2 = Watch(level.bread2, shown2);
    }

    // A bread taken by a finger goes before the level fails; the one that vanishes goes with the failure.
    bool Watch(GameObject? bread, bool wasShown)
    {
        bool shown = bread.IsAlive() && bread!.activeInHierarchy;
        if (wasShown && !shown && bread is not null && poof is not null && GameData.getInstance().isFail)
            GameObject.Destroy(GameObject.Instantiate(poof, bread.transform.position, System.Numerics.Quaternion.Identity), 0.6f);
        return shown;
    }
}
