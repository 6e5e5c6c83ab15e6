/*
 * Checks ParticleEffect by running it for set stretches of time and reading its particles' ages,
 * positions, sizes, colours and rotations. Confetti creates an effect that is already playing, and
 * Run advances the runtime in whole frames of a sixtieth of a second. The constructor resets the
 * runtime and seeds the random generator, so every run draws the same lifetimes, speeds and
 * colours. Expected values follow from the settings and the elapsed time, with a small margin
 * where frame steps matter.
 */
using System.Numerics;
using Xunit;

namespace Breadwinner.Engine.Tests;

public sealed class ParticleEffectTests
{
    const float Dt = 1f / 60f;

    public ParticleEffectTests()
    {
        Runtime.Reset();
        Rng.SetSeed(7);
    }

    static ParticleEffect Confetti(Action<ParticleEffect> setup)
    {
        var go = new GameObject("P_Confetti");
        // The object is switched off while it is set up, because the effect starts when it becomes
        // active and would otherwise release its burst with the default settings.
        go.SetActive(false);
        var fx = go.AddComponent<ParticleEffect>();
        setup(fx);
        go.SetActive(true);
        return fx;
    }

    static void Run(float seconds)
    {
        // Rounded, because the float division can land just under a whole number: 0.45 seconds
        // must give 27 frames, not 26.
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < frames; i++) Runtime.Frame(Dt);
    }

    [Fact]
    public void A_burst_releases_its_count_at_once_and_every_particle_is_gone_after_its_life()
    {
        var fx = Confetti(f => { f.count = 40; f.lifetime = new Vector2(0.5f, 1f); });
        Assert.Equal(40, fx.aliveCount);
        Assert.True(fx.isPlaying);

        // Lifetimes lie between 0.5 and 1 second. At 0.45 seconds none has ended, at 0.75 some
        // have, and at 1.05 all have.
        Run(0.45f);
        Assert.Equal(40, fx.aliveCount);
        Run(0.3f);
        Assert.InRange(fx.aliveCount, 1, 39);
        Assert.All(fx.Ages.ToArray(), a => Assert.InRange(a, 0.5f, 1f));
        Run(0.3f);
        Assert.Equal(0, fx.aliveCount);
        Assert.False(fx.isPlaying);
    }

    [Fact]
    public void A_stream_releases_rate_times_duration_and_stops()
    {
        // No burst, and a life of 5 seconds, so nothing dies during the run and the count equals
        // what was released: 30 per second for 1 second. The ranges allow one particle either way
        // for frame timing.
        var fx = Confetti(f => { f.count = 0; f.rate = 30; f.duration = 1f; f.lifetime = new Vector2(5, 5); });

        Run(0.5f);
        Assert.InRange(fx.aliveCount, 14, 16);
        Run(1f);
        Assert.False(fx.isEmitting);
        Assert.InRange(fx.aliveCount, 29, 31);
    }

    [Theory]
    [InlineData(90f, 40f)]
    [InlineData(0f, 10f)]
    [InlineData(225f, 90f)]
    public void Particles_fly_off_inside_the_cone(float direction, float spread)
    {
        var fx = Confetti(f => { f.count = 60; f.direction = direction; f.spread = spread; f.startSpeed = new Vector2(2, 6); });
        fx.transform.position = new Vector3(3, -2, 0);
        // The first burst left from the origin, before the move. Playing again must start over, as
        // a leftover particle would be about 3.6 away from the new position and fail the distance
        // check.
        fx.Play();
        Run(0.1f);

        foreach (var p in fx.Positions)
        {
            var d = p - new Vector3(3, -2, 0);
            float angle = MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg;
            // Brings the difference into the range -180 to 180 before taking its size. For
            // direction 225 and a measured -100 the difference is -325; adding 540 gives 215, and
            // taking off 180 leaves 35 degrees.
            float off = MathF.Abs(((angle - direction) % 360 + 540) % 360 - 180);
            Assert.True(off <= spread / 2 + 0.01f, $"{angle}° is {off}° off {direction}°");
            // Speeds of 2 to 6 over 0.1 seconds give distances of 0.2 to 0.6.
            Assert.InRange(d.Length(), 0.2f - 1e-4f, 0.6f + 1e-4f);
        }
    }

    [Fact]
    public void Particles_fall_shrink_fade_spin_and_take_palette_colours()
    {
        var fx = Confetti(f =>
        {
            f.count = 50; f.direction = 90; f.spread = 0; f.startSpeed = new Vector2(5, 5);
            f.gravity = 10; f.lifetime = new Vector2(2, 2); f.startSize = new Vector2(0.4f, 0.4f);
            f.endScale = 0; f.endAlpha = 0; f.spin = new Vector2(90, 90);
            f.colors = [new Color(1, 0, 0), new Color(0, 0, 1)];
        });
        Run(1f);

        // Thrown up at 5 against gravity 10: after one second each is back near its start height.
        Assert.All(fx.Positions.ToArray(), p => Assert.InRange(p.Y, -0.2f, 0.2f));
        // One second is half of the two-second life, so the size has gone halfway from 0.4 to 0
        // and the alpha halfway from 1 to 0.
        Assert.All(fx.Sizes.ToArray(), s => Assert.Equal(0.2f, s, 2));
        Assert.All(fx.Colors.ToArray(), c => Assert.Equal(0.5f, c.a, 2));
        // Each particle takes one palette entry as it is, never a blend of the two; the next two
        // checks make sure that both entries are used.
        Assert.All(fx.Colors.ToArray(), c => Assert.True(c is { r: 1, b: 0 } or { r: 0, b: 1 }));
        Assert.Contains(fx.Colors.ToArray(), c => c.r == 1);
        Assert.Contains(fx.Colors.ToArray(), c => c.b == 1);
        Assert.All(fx.Rotations.ToArray(), r => Assert.Equal(90f, r, 0));
    }

    [Fact]
    public void On_game_time_it_waits_while_time_stands_still_and_on_real_time_it_does_not()
    {
        // With game time stopped, the first effect must keep all ten particles, while the one on
        // real time outlives its 0.5 seconds and empties.
        Time.timeScale = 0;
        var game = Confetti(f => { f.count = 10; f.lifetime = new Vector2(0.5f, 0.5f); });
        var real = Confetti(f => { f.count = 10; f.lifetime = new Vector2(0.5f, 0.5f); f.realTime = true; });

        Run(1f);

        Assert.Equal(10, game.aliveCount);
        Assert.Equal(0, real.aliveCount);
    }

    [Fact]
    public void An_effect_that_destroys_itself_goes_once_its_last_particle_has_gone()
    {
        var fx = Confetti(f => { f.count = 5; f.lifetime = new Vector2(0.3f, 0.3f); f.autoDestroy = true; });
        var go = fx.gameObject;
        Run(0.2f);
        Assert.True(go.IsAlive());
        Run(0.2f);
        Assert.False(go.IsAlive());
    }

    [Fact]
    public void Playing_and_simulating_allocate_nothing_once_sized()
    {
        var fx = Confetti(f => { f.count = 200; f.rate = 100; f.loop = true; f.lifetime = new Vector2(1, 2); });
        Run(0.5f);

        Assert.Equal(0, SteadyAllocation.Bytes(() =>
        {
            // Three seconds is longer than the longest life, so the measured stretch includes
            // particles dying and being replaced, and a restart as well.
            Run(3f);
            fx.Play();
            Run(1f);
        }));
        Assert.True(fx.aliveCount <= fx.capacity);
    }

    [Fact]
    public void Copies_of_an_effect_have_their_own_particles()
    {
        var fx = Confetti(f => { f.count = 12; f.lifetime = new Vector2(1, 1); });
        Run(0.5f);
        var copy = GameObject.Instantiate(fx.gameObject).GetComponent<ParticleEffect>()!;
        Assert.Equal(12, copy.aliveCount);
        // Emptying the copy must not touch the source, which shows that the two do not share their
        // particle arrays.
        copy.Clear();
        Assert.Equal(12, fx.aliveCount);
        Assert.Equal(2, RenderRegistry.ParticleEffects.Length);
    }
}
