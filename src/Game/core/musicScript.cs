using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// The audio pool on the object "music": survives scene changes, plays clips through sources added to its
/// object and bounds the number of one-shot sources.
/// </summary>
public sealed class musicScript : Behaviour
{
    const int MaxOneShots = 30;
    const int RecycleBatch = 15;

    public bool canRecycle;
    /// <summary>The one-shot sources this pool created, oldest first.</summary>
    public List<AudioSource> asgroups = new();

    protected override void Start()
    {
        GameObject.DontDestroyOnLoad(gameObject);
        asgroups = new List<AudioSource>();
        StartCoroutine(recycle());
        AdService.Initialize(Const.AD_APP_ID);
    }

    /// <summary>
    /// Plays the clip and returns its source, or null for no clip. A looping clip restarts a source of this pool
    /// that already holds a clip of that name; everything else gets a new source.
    /// </summary>
    public AudioSource? PlayAudioClip(AudioClip? clip, bool isloop) => PlayAudioClip(clip, isloop, 1f);

    /// <summary>As <see cref="PlayAudioClip(AudioClip?, bool)"/>, at a volume from 0 to 1.</summary>
    public AudioSource? PlayAudioClip(AudioClip? clip, bool isloop, float volume)
    {
        if (clip is null) return null;
        if (isloop)
        {
            foreach (var existing in gameObject.GetComponentsInChildren<AudioSource>())
            {
                if (existing.clip is not null && existing.clip.name == clip.name)
                {
                    existing.volume = volume;
                    existing.Play();
                    return existing;
                }
            }
        }
        var source = gameObject.AddComponent<AudioSource>();
        source.clip = clip;
        source.minDistance = 1f;
        source.maxDistance = 50f;
        source.rolloffMode = AudioRolloffMode.Linear;
        source.loop = isloop;
        source.volume = volume;
        source.Play();
        if (!isloop) asgroups.Add(source);
        return source;
    }

    // Real time, so the pool stays bounded while game time stands still behind a panel or a start card.
    IEnumerator<object?> recycle()
    {
        var wait = new WaitForSecondsRealtime(0.1f);
        while (true)
        {
            yield return wait;
            if (asgroups.Count > MaxOneShots)
            {
                for (int i = 0; i < RecycleBatch; i++) GameObject.Destroy(asgroups[i]);
                asgroups.RemoveRange(0, RecycleBatch);
            }
        }
    }

    /// <summary>Sound needs nothing when the game is paused: the host mutes the backend.</summary>
    public void OnApplicationPause(bool paused) { }
}
