using System.Diagnostics;

namespace Breadwinner.Engine.Raylib;

/// <summary>
/// Our own frame cap: sleeps until the next frame is due. Sleeping (no spinning) keeps an idle window cheap;
/// a late frame moves the schedule on instead of rushing to catch up.
/// </summary>
public sealed class FramePacer
{
    readonly long period;
    long due;

    public FramePacer(double fps)
    {
        period = (long)(Stopwatch.Frequency / fps);
        due = Stopwatch.GetTimestamp() + period;
    }

    /// <summary>Sleeps until the frame is due, then schedules the next one.</summary>
    public void Wait()
    {
        long now = Stopwatch.GetTimestamp();
        long left = due - now;
        if (left > 0)
        {
            int ms = (int)(left * 1000 / Stopwatch.Frequency);
            if (ms > 0) Thread.Sleep(ms);
        }
        now = Stopwatch.GetTimestamp();
        due += period;
        if (now - due > period) due = now + period;
    }

    /// <summary>Starts the schedule again from now (after the display's own vertical sync paced a frame).</summary>
    public void Restart() => due = Stopwatch.GetTimestamp() + period;
}
