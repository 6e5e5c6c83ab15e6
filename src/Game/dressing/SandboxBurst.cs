using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>Plays the object's <see cref="ParticleEffect"/> again every <see cref="every"/> seconds, and on <see cref="Burst"/>.</summary>
public sealed class SandboxBurst : Behaviour
{
    public float every = 2.5f;

    ParticleEffect? effect;
    float wait;

    protected override void Awake()
    {
        effect = GetComponent<ParticleEffect>();
        wait = every;
    }

    protected override void Update()
    {
        if (every <= 0) return;
        wait -= Time.deltaTime;
        if (wait > 0) return;
        wait += every;
        effect?.Play();
    }

    /// <summary>A burst now; the next one waits a full period.</summary>
    public void Burst()
    {
        effect?.Play();
        wait = every;
    }
}
