/*
 * Checks the clock on the time bomb and the blast that follows a wrong move. Taps are played as
 * script steps, and Dial samples both needles after every frame, so the tests can judge the whole
 * motion and not just where the needles end up. One test winds past a full round of the face, the
 * other measures where the blast appears and how long it stays.
 */
using Breadwinner.Engine;
using Xunit;
using static Breadwinner.Game.Tests.RiddleSteps;

namespace Breadwinner.Game.Tests;

public class Level6Tests
{
    /// <summary>
    /// Adds up the needles' turning frame by frame, since a shown angle cannot tell one round from
    /// two: after 13 winds the hour needle has turned -390 degrees but shows -30. Step takes the
    /// short way round, so the sums hold only while a needle turns less than 180 degrees per frame.
    /// </summary>
    sealed class Dial
    {
        public float hourTurned, minuteTurned, hourAnticlockwise, minuteAnticlockwise;
        float lastHour, lastMinute;
        readonly GameObject hour = Obj("hourNeedle"), minute = Obj("minuteNeedle");

        /// <summary>
        /// Takes the starting angles as the baseline, so the first Watch measures only movement
        /// made since then.
        /// </summary>
        public Dial()
        {
            lastHour = AngleZ(hour.transform.rotation);
            lastMinute = AngleZ(minute.transform.rotation);
        }

        public void Watch()
        {
            float h = AngleZ(hour.transform.rotation), m = AngleZ(minute.transform.rotation);
            float dh = Step(lastHour, h), dm = Step(lastMinute, m);
            hourTurned += dh;
            minuteTurned += dm;
            // A positive step is anticlockwise. The maximum starts at 0, so a needle that only
            // ever goes clockwise leaves it there.
            hourAnticlockwise = MathF.Max(hourAnticlockwise, dh);
            minuteAnticlockwise = MathF.Max(minuteAnticlockwise, dm);
            lastHour = h;
            lastMinute = m;
        }

        public float HourShown => AngleZ(hour.transform.rotation);
        public float MinuteShown => AngleZ(minute.transform.rotation);
    }

    [Fact]
    public void Every_wind_turns_the_minute_hand_once_round_and_the_hour_hand_one_hour_on_always_clockwise()
    {
        using var f = new LevelFixture("level6");
        f.Go();
        var level = Level<Level6>();
        var dial = new Dial();
        Assert.Equal(12, level.cHour);
        Assert.Equal(0f, dial.HourShown, 3);

        // Thirteen winds: round the whole face, through 13 -> 1, and one hour further.
        for (int wind = 1; wind <= 13; wind++)
        {
            Play("tap timeBomb\nwait 1.6", dial.Watch);
            // Wraps 1 to 12 without passing 0: wind 12 gives 11 % 12 + 1 = 12, and wind 13 gives
            // 1.
            int hour = (wind - 1) % 12 + 1;
            Assert.Equal(hour, level.cHour);
            Assert.False(level.islock);
            Assert.Equal(-30f * wind, dial.hourTurned, 1);
            Assert.Equal(-360f * wind, dial.minuteTurned, 0);
            // Comparing through Step drops whole rounds: at hour 12 the expected -360 and the
            // shown 0 differ by 0.
            Assert.Equal(0f, Step(-30f * hour, dial.HourShown), 2);
            Assert.Equal(0f, Step(0f, dial.MinuteShown), 2);
            if (wind == 12) Assert.Equal(0f, dial.HourShown, 2);
        }
        Assert.True(dial.hourAnticlockwise <= 0.001f, $"the hour hand turned back by {dial.hourAnticlockwise}°");
        Assert.True(dial.minuteAnticlockwise <= 0.001f, $"the minute hand turned back by {dial.minuteAnticlockwise}°");
        Assert.False(LevelFixture.gd.isFail);
    }

    [Fact]
    public void The_blast_is_a_copy_where_the_bomb_stood_unturned_and_lasts_two_seconds()
    {
        using var f = new LevelFixture("level6");
        f.Go();
        var bombAt = Obj("timeBomb").transform.position;
        Play("tap timeBomb\nwait 1.2\ntap timeBomb\nwait 0.2\ntap bread");
        var blast = Obj("explodeAnim");
        Assert.Equal(bombAt, blast.transform.position);
        Assert.Equal(0f, AngleZ(blast.transform.rotation));
        Assert.Equal(1, Level<Level6>().cHour);
        Assert.True(LevelFixture.gd.isFail);
        f.Seconds(1.8f);
        // Uses FindTarget because Obj throws when nothing is found, and the blast is expected to
        // be missing 0.3 seconds later.
        Assert.NotNull(ScriptRunner.FindTarget("explodeAnim"));
        f.Seconds(0.3f);
        Assert.Null(ScriptRunner.FindTarget("explodeAnim"));
    }
}
