namespace Breadwinner.Engine;

public enum AudioRolloffMode { Logarithmic, Linear }

/// <summary>Plays a clip once or looping through the host's audio backend (silent without a sound device).</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public bool loop;
    public float volume = 1f;
    public float minDistance = 1f;
    public float maxDistance = 500f;
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;
    public bool playOnAwake;

    /// <summary>Belongs to the audio backend: what it plays this source with, or null while it plays nothing.</summary>
    public object? voice;
    double startedAt = -1;
    bool playing;

    public bool isPlaying
    {
        get
        {
            if (!playing) return false;
            if (Audio.Backend.IsPlaying(this, out bool known) || !known)
            {
                // A silent backend knows nothing: a one-shot plays for its clip's length of real time.
                if (!known && !loop && clip is not null && Time.unscaledTime - startedAt >= clip.length) playing = false;
                return playing;
            }
            playing = false;
            return false;
        }
    }

    protected internal override void Awake()
    {
        if (playOnAwake && clip is not null) Play();
    }

    public void Play()
    {
        if (clip is null) return;
        if (playing) Audio.Backend.Stop(this);
        playing = true;
        startedAt = Time.unscaledTime;
        Audio.Backend.Play(this);
    }

    public void Stop()
    {
        if (!playing) return;
        playing = false;
        Audio.Backend.Stop(this);
    }

    protected internal override void OnDestroy() => Stop();

    protected internal override void OnCloned(Component source, Func<object?, object?> remap)
    {
        voice = null;
        playing = false;
    }
}

/// <summary>What actually makes sound.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    /// <summary>Whether the source still sounds; <paramref name="known"/> is false when the backend cannot tell.</summary>
    bool IsPlaying(AudioSource source, out bool known);
    /// <summary>Mute everything (window minimised, --mute) without changing what plays.</summary>
    bool Muted { get; set; }
}

/// <summary>The audio backend of the run; silent until a host installs a real one.</summary>
public static class Audio
{
    public static IAudioBackend Backend { get; set; } = new SilentAudio();

    /// <summary>Every play request since the last reset, oldest first (tests listen with this).</summary>
    public static readonly List<string> Played = new();
}

/// <summary>Plays nothing and remembers what was asked.</summary>
public sealed class SilentAudio : IAudioBackend
{
    public bool Muted { get; set; }

    public void Play(AudioSource source)
    {
        if (Audio.Played.Count > 4096) Audio.Played.RemoveRange(0, 2048);
        Audio.Played.Add(source.clip?.name ?? "");
    }

    public void Stop(AudioSource source) { }

    public bool IsPlaying(AudioSource source, out bool known)
    {
        known = false;
        return true;
    }
}
