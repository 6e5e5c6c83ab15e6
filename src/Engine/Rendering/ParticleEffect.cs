using System.ComponentModel.DataAnnotations;
using System.Numerics;

namespace Breadwinner.Engine;

/// <summary>
/// A burst and/or a stream of small pictures (confetti, sparks, smoke): each particle starts at the emitter (within
/// <see cref="radius"/>), flies off inside a cone at a random speed, falls with <see cref="gravity"/>, slows with
/// <see cref="drag"/>, spins, changes size and fades over its life, then disappears.
/// The particles live in arrays sized once when the effect first plays (no allocation per frame); the live ones are
/// the first <see cref="aliveCount"/> entries of <see cref="Positions"/>, <see cref="Sizes"/>, <see cref="Colors"/>
/// and <see cref="Rotations"/>. Positions are world positions, or positions in the object's own space when
/// <see cref="worldSpace"/> is off. Runs on game time unless <see cref="realTime"/> is set.
/// </summary>
public sealed class ParticleEffect : Component, IDrawListed
{
    /// <summary>Particles released at once when the effect plays.</summary>
    [Range(0, MaxParticles)] public int count = 30;
    /// <summary>Particles per second released while the effect emits (0: the burst only).</summary>
    public float rate;
    /// <summary>Seconds the stream lasts (with <see cref="rate"/>); a looping effect starts it again.</summary>
    public float duration = 1f;
    public bool loop;
    /// <summary>Seconds a particle lives, drawn from [min, max].</summary>
    public Vector2 lifetime = new(1f, 1f);
    /// <summary>World units per second at release, drawn from [min, max].</summary>
    public Vector2 startSpeed = new(2f, 4f);
    /// <summary>Middle of the cone, in degrees (0 along +x, 90 straight up).</summary>
    public float direction = 90f;
    /// <summary>Full width of the cone in degrees; 360 throws all around.</summary>
    public float spread = 360f;
    /// <summary>Particles start at random points of a disc of this radius around the emitter.</summary>
    public float radius;
    /// <summary>Downward acceleration in world units per second squared.</summary>
    public float gravity;
    /// <summary>Fraction of speed lost per second (air resistance; confetti flutters with 1 to 3).</summary>
    public float drag;
    /// <summary>World size at release, drawn from [min, max].</summary>
    public Vector2 startSize = new(0.2f, 0.2f);
    /// <summary>Size at the end of life as a fraction of the start size (1 keeps it, 0 shrinks to nothing).</summary>
    public float endScale = 1f;
    /// <summary>Each particle takes one colour of this palette at random (white when empty).</summary>
    public List<Color> colors = new();
    /// <summary>Alpha at the end of life as a fraction of the start alpha (0 fades out).</summary>
    public float endAlpha = 1f;
    /// <summary>Angle at release in degrees, drawn from [min, max].</summary>
    public Vector2 startRotation = Vector2.Zero;
    /// <summary>Degrees per second, drawn from [min, max].</summary>
    public Vector2 spin = Vector2.Zero;
    public Sprite? sprite;
    public bool realTime;
    public bool playOnAwake = true;
    /// <summary>Destroy the object once the effect has played and its last particle has gone.</summary>
    public bool autoDestroy;
    public bool worldSpace = true;
    public int sortingOrder;
    /// <summary>Room for this many particles at once (0: enough for the burst plus the stream).</summary>
    [Range(0, MaxParticles)] public int maxParticles;

    /// <summary>The most particles one effect holds, whatever its rate and lifetime say.</summary>
    public const int MaxParticles = 10000;

    Vector3[] positions = [];
    Vector2[] velocities = [];
    float[] sizes = [];
    float[] baseSizes = [];
    Color[] tints = [];
    Color[] baseColors = [];
    float[] rotations = [];
    float[] spins = [];
    float[] ages = [];
    float[] lives = [];
    int alive;
    bool emitting;
    bool played;
    float emitClock;
    float emitDebt;
    bool inDrawSet;
    bool IDrawListed.drawListed { get => inDrawSet; set => inDrawSet = value; }

    public int aliveCount => alive;
    /// <summary>Emitting, or with particles still alive.</summary>
    public bool isPlaying => emitting || alive > 0;
    public bool isEmitting => emitting;
    public int capacity => positions.Length;

    public ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, alive);
    public ReadOnlySpan<float> Sizes => sizes.AsSpan(0, alive);
    public ReadOnlySpan<Color> Colors => tints.AsSpan(0, alive);
    /// <summary>Angles in degrees, counter-clockwise.</summary>
    public ReadOnlySpan<float> Rotations => rotations.AsSpan(0, alive);
    /// <summary>Seconds since each live particle was released.</summary>
    public ReadOnlySpan<float> Ages => ages.AsSpan(0, alive);

    protected internal override void OnEnable()
    {
        RenderRegistry.Join(this);
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        RenderRegistry.Leave(this);
        emitting = false;
        alive = 0;
    }

    /// <summary>Starts over: releases the burst now and starts the stream.</summary>
    public void Play()
    {
        EnsureCapacity();
        alive = 0;
        played = true;
        emitClock = 0;
        emitDebt = 0;
        emitting = rate > 0 && duration > 0;
        Emit(count);
    }

    /// <summary>Releases <paramref name="n"/> particles now (as many as there is room for).</summary>
    public void Emit(int n)
    {
        EnsureCapacity();
        var origin = worldSpace ? transform.position : Vector3.Zero;
        for (int k = 0; k < n && alive < positions.Length; k++)
        {
            int i = alive++;
            float angle = radius > 0 ? Rng.Range(0f, MathF.Tau) : 0f;
            float r = radius > 0 ? radius * MathF.Sqrt(Rng.value) : 0f;
            positions[i] = origin + new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, 0);
            float dir = (direction + Rng.Range(-spread / 2, spread / 2)) * Mathf.Deg2Rad;
            float speed = Rng.Range(startSpeed.X, startSpeed.Y);
            velocities[i] = new Vector2(MathF.Cos(dir), MathF.Sin(dir)) * speed;
            baseSizes[i] = sizes[i] = Rng.Range(startSize.X, startSize.Y);
            baseColors[i] = tints[i] = colors.Count == 0 ? Color.white : colors[Rng.Range(0, colors.Count)];
            rotations[i] = Rng.Range(startRotation.X, startRotation.Y);
            spins[i] = Rng.Range(spin.X, spin.Y);
            ages[i] = 0;
            lives[i] = MathF.Max(1e-4f, Rng.Range(lifetime.X, lifetime.Y));
        }
    }

    /// <summary>Stops the stream; particles already out live on.</summary>
    public void Stop() => emitting = false;

    /// <summary>Removes every particle at once.</summary>
    public void Clear() => alive = 0;

    protected internal override void Update() => Step(realTime ? Time.unscaledDeltaTime : Time.deltaTime);

    /// <summary>Advances the effect by <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt)
    {
        if (dt <= 0) return;
        if (emitting)
        {
            emitDebt += rate * dt;
            int n = (int)emitDebt;
            emitDebt -= n;
            Emit(n);
            emitClock += dt;
            if (emitClock >= duration)
            {
                if (loop) emitClock -= duration;
                else emitting = false;
            }
        }
        float keep = MathF.Max(0f, 1f - drag * dt);
        for (int i = 0; i < alive; i++)
        {
            float age = ages[i] + dt;
            if (age >= lives[i])
            {
                Kill(i--);
                continue;
            }
            ages[i] = age;
            var v = velocities[i];
            v.Y -= gravity * dt;
            v *= keep;
            velocities[i] = v;
            positions[i] += new Vector3(v.X * dt, v.Y * dt, 0);
            rotations[i] += spins[i] * dt;
            float t = age / lives[i];
            sizes[i] = baseSizes[i] * (1f + (endScale - 1f) * t);
            var c = baseColors[i];
            tints[i] = c with { a = c.a * (1f + (endAlpha - 1f) * t) };
        }
        if (autoDestroy && played && !emitting && alive == 0) GameObject.Destroy(gameObject);
    }

    void Kill(int i)
    {
        int last = --alive;
        if (i == last) return;
        positions[i] = positions[last];
        velocities[i] = velocities[last];
        sizes[i] = sizes[last];
        baseSizes[i] = baseSizes[last];
        tints[i] = tints[last];
        baseColors[i] = baseColors[last];
        rotations[i] = rotations[last];
        spins[i] = spins[last];
        ages[i] = ages[last];
        lives[i] = lives[last];
    }

    void EnsureCapacity()
    {
        float want = maxParticles > 0
            ? maxParticles
            : MathF.Max(1, count + MathF.Ceiling(MathF.Max(0, rate) * MathF.Max(lifetime.X, lifetime.Y)) + 1);
        int need = float.IsNaN(want) ? 1 : (int)MathF.Min(want, MaxParticles);
        if (positions.Length >= need) return;
        Array.Resize(ref positions, need);
        Array.Resize(ref velocities, need);
        Array.Resize(ref sizes, need);
        Array.Resize(ref baseSizes, need);
        Array.Resize(ref tints, need);
        Array.Resize(ref baseColors, need);
        Array.Resize(ref rotations, need);
        Array.Resize(ref spins, need);
        Array.Resize(ref ages, need);
        Array.Resize(ref lives, need);
    }

    protected internal override void OnCloned(Component source, Func<object?, object?> remap)
    {
        // The copy gets its own particles and palette, and joins the draw set when switched on.
        inDrawSet = false;
        positions = []; velocities = []; sizes = []; baseSizes = []; tints = []; baseColors = [];
        rotations = []; spins = []; ages = []; lives = [];
        alive = 0;
        emitting = played = false;
        colors = new List<Color>(colors);
    }
}
