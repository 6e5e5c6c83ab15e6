using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>The player level behind the level selection's "Lv: " label, grown from the total score.</summary>
public sealed class levelSystem : Behaviour
{
    /// <summary>The experience: the total score when the scene started.</summary>
    public int xp;
    public int currentlevel;

    protected override void Start() => xp = GameData.getInstance().bestScore;

    protected override void Update() => UpdateXp();

    public void UpdateXp()
    {
        int level = LevelFor(xp);
        if (level != currentlevel) currentlevel = level;
    }

    /// <summary>A tenth of the square root of the experience, in single precision, truncated (100 → 1, 400 → 2).</summary>
    public static int LevelFor(int xp) => (int)(MathF.Sqrt(xp) * 0.1f);
}
