using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>Level 15 shows the moment to stop: the gauge's star glows while the bread is full and the wait runs.</summary>
public sealed class Level15Cues : Behaviour
{
    public GameObject? starGlow;
    /// <summary>The level's tap count at which the bread is full (ten taps).</summary>
    public int full = 11;

    Level15? level;

    protected override void Start() => level = GetComponent<Level15>();

    protected override void Update()
    {
        if (level is null || starGlow is null) return;
        // The wait stands still under a panel, and so does the glow.
        bool show = level.n == full && !Riddle.Ended && !Riddle.Locked;
        if (starGlow.ActiveSelf != show) starGlow.SetActive(show);
    }
}
