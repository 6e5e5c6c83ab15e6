using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Breadwinner.Engine.Raylib;

/// <summary>
/// Sound through raylib. One-shot clips are loaded once and played through a few aliases each, so the same
/// clip can sound several times at once; looping sources stream their clip. Without a sound device everything
/// stays silent (said once in the log) and behaves like the silent backend. Every play is recorded in
/// <see cref="Audio.Played"/> as the silent backend does.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    const int AliasesPerClip = 6;

    sealed class ClipSounds
    {
        public Sound Sound;
        public readonly List<Voice> Voices = new(2);
        public bool Broken;
    }

    sealed class Voice
    {
        public Sound Alias;
        public AudioSource? Owner;
    }

    sealed class Stream
    {
        public Music Music;
        public required AudioClip Clip;
        public AudioSource? Owner;
        public float Volume = -1;
    }

    readonly Dictionary<AudioClip, ClipSounds> clips = new(ReferenceEqualityComparer.Instance);
    readonly List<Stream> streams = new();
    readonly HashSet<string> reported = new(StringComparer.Ordinal);
    bool muted;

    readonly List<AudioSource> waitingLoops = new();
    Task<bool>? opening;

    /// <summary>Whether a sound device is open (false while it opens, and for good without one).</summary>
    public bool Ready { get; private set; }

    /// <summary>
    /// Opens the sound device on a worker thread, so a start does not wait for it; loops asked for meanwhile start once
    /// it is open. With <paramref name="noDevice"/> (--mute) no device is opened at all and everything stays silent.
    /// </summary>
    public RaylibAudio(bool muted, bool noDevice = false)
    {
        this.muted = muted;
        if (noDevice)
        {
            Log.Info("sound off: no sound device opened");
            return;
        }
        opening = Task.Run(static () =>
        {
            NativeLog.OpeningSound = true;
            try
            {
                RL.InitAudioDevice();
                return (bool)RL.IsAudioDeviceReady();
            }
            finally { NativeLog.OpeningSound = false; }
        });
    }

    /// <summary>Waits until the device is open (or known to be missing).</summary>
    public void WaitUntilOpen()
    {
        opening?.Wait();
        CheckOpened();
    }

    void CheckOpened()
    {
        if (opening is not { IsCompleted: true } t) return;
        opening = null;
        Ready = t.IsCompletedSuccessfully && t.Result;
        // Everything the sound libraries said on the way comes down to one line.
        var said = NativeLog.TakeSoundLines();
        if (!Ready)
        {
            Log.Info("no sound device: playing silently" + (said.Length > 0 ? " (" + said + ")" : ""));
            waitingLoops.Clear();
            return;
        }
        if (said.Length > 0) Log.Info("sound device open after: " + said);
        RL.SetMasterVolume(muted ? 0f : 1f);
        foreach (var src in waitingLoops)
            if (!src.IsDestroyed && src.voice is null) Start(src);
        waitingLoops.Clear();
    }

    public bool Muted
    {
        get => muted;
        set
        {
            muted = value;
            if (Ready) RL.SetMasterVolume(value ? 0f : 1f);
        }
    }

    public void Play(AudioSource source)
    {
        if (Audio.Played.Count > 4096) Audio.Played.RemoveRange(0, 2048);
        Audio.Played.Add(source.clip?.name ?? "");
        if (!Ready)
        {
            // Before the device is open only loops are worth keeping: a one-shot would sound late.
            if (opening is not null && source.loop && !waitingLoops.Contains(source)) waitingLoops.Add(source);
            return;
        }
        Start(source);
    }

    void Start(AudioSource source)
    {
        if (source.clip is not { } clip) return;
        float volume = Math.Clamp(source.volume, 0f, 1f);
        if (source.loop)
        {
            var s = StreamFor(source, clip);
            if (s is null) return;
            RL.SetMusicVolume(s.Music, volume);
            s.Volume = volume;
            RL.PlayMusicStream(s.Music);
            source.voice = s;
            return;
        }
        var cs = SoundsFor(clip);
        if (cs is null) return;
        Voice? v = null;
        foreach (var x in cs.Voices) if (!RL.IsSoundPlaying(x.Alias)) { v = x; break; }
        if (v is null && cs.Voices.Count < AliasesPerClip)
        {
            v = new Voice { Alias = RL.LoadSoundAlias(cs.Sound) };
            cs.Voices.Add(v);
        }
        // All voices busy: the oldest request gives way.
        v ??= cs.Voices[0];
        if (cs.Voices.Count > 1 && v == cs.Voices[0]) { cs.Voices.RemoveAt(0); cs.Voices.Add(v); }
        if (v.Owner is { } previous && previous != source && previous.voice == v) previous.voice = null;
        v.Owner = source;
        RL.SetSoundVolume(v.Alias, volume);
        RL.PlaySound(v.Alias);
        source.voice = v;
    }

    ClipSounds? SoundsFor(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var cs)) return cs.Broken ? null : cs;
        cs = new ClipSounds { Sound = RL.LoadSound(clip.filePath) };
        if (!RL.IsSoundValid(cs.Sound))
        {
            cs.Broken = true;
            if (reported.Add(clip.path)) Log.Warn($"sound {clip.path} cannot be played");
        }
        clips[clip] = cs;
        return cs.Broken ? null : cs;
    }

    Stream? StreamFor(AudioSource source, AudioClip clip)
    {
        if (source.voice is Stream own && own.Clip == clip) return own;
        foreach (var s in streams)
            if (s.Clip == clip && (s.Owner is null || s.Owner == source || !RL.IsMusicStreamPlaying(s.Music))) { s.Owner = source; return s; }
        var m = RL.LoadMusicStream(clip.filePath);
        if (!RL.IsMusicValid(m))
        {
            if (reported.Add(clip.path)) Log.Warn($"sound {clip.path} cannot be streamed");
            return null;
        }
        m.Looping = true;
        var st = new Stream { Music = m, Clip = clip, Owner = source };
        streams.Add(st);
        return st;
    }

    public void Stop(AudioSource source)
    {
        waitingLoops.Remove(source);
        if (!Ready) return;
        switch (source.voice)
        {
            case Voice v when v.Owner == source:
                RL.StopSound(v.Alias);
                v.Owner = null;
                break;
            case Stream s when s.Owner == source:
                RL.StopMusicStream(s.Music);
                s.Owner = null;
                break;
        }
        source.voice = null;
    }

    public bool IsPlaying(AudioSource source, out bool known)
    {
        known = Ready;
        if (!Ready) return true;
        return source.voice switch
        {
            Voice v => v.Owner == source && RL.IsSoundPlaying(v.Alias),
            Stream s => s.Owner == source && RL.IsMusicStreamPlaying(s.Music),
            _ => false,
        };
    }

    /// <summary>Once a frame: starts sound once the device is open, keeps the streams fed.</summary>
    public void Update()
    {
        if (opening is not null) CheckOpened();
        if (!Ready) return;
        foreach (var s in streams)
        {
            if (s.Owner is { } o && o.IsDestroyed) { RL.StopMusicStream(s.Music); s.Owner = null; continue; }
            if (s.Owner is null) continue;
            // A loop follows its source's volume while it plays (a volume slider moved).
            float volume = Math.Clamp(s.Owner.volume, 0f, 1f);
            if (volume != s.Volume) { s.Volume = volume; RL.SetMusicVolume(s.Music, volume); }
            RL.UpdateMusicStream(s.Music);
        }
    }

    public void Dispose()
    {
        if (opening is not null) WaitUntilOpen();
        if (!Ready) return;
        foreach (var s in streams) { RL.StopMusicStream(s.Music); RL.UnloadMusicStream(s.Music); }
        streams.Clear();
        foreach (var cs in clips.Values)
        {
            if (cs.Broken) continue;
            foreach (var v in cs.Voices) RL.UnloadSoundAlias(v.Alias);
            RL.UnloadSound(cs.Sound);
        }
        clips.Clear();
        RL.CloseAudioDevice();
    }
}
