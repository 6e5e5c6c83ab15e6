/*
 * Polls every 21st update and grants a free hint once the counter is empty and the wait is over.
 */
using System.Globalization;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>Keeps the free-hint counter topped up: one hint 180 seconds after the hint timer start.</summary>
public sealed class PanelNoTip : Behaviour
{
    public bool canTick = true;
    public int n;

    protected override void Update()
    {
        if (n < 20)
        {
            n++;
            return;
        }
        n = 0;
        var gd = GameData.getInstance();
        if (!canTick || gd.tipRemain != 0) return;
        // Ticks are 100 ns, so this is whole seconds; a start of 1000 pays from 1180 on, and
        // unparsable text never pays.
        long now = DateTime.Now.AddDays(-50).Ticks / 10_000_000;
        if (long.TryParse(gd.tickStartTime, NumberStyles.Integer, CultureInfo.InvariantCulture, out long start) && start + 180 <= now)
        {
            gd.tipRemain = 1;
            Progress.RefillFreeHint();
        }
    }
}
