using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// The sound manager, one per run: plays effects and music by name through the pool on "music", honours the
/// two mute settings, and is the game's link to the social service (leaderboard and achievements).
/// </summary>
public sealed class GameManager
{
    static GameManager? instance;

    /// <summary>The object named "music" that carries the pool; found again by every <see cref="init"/>.</summary>
    public GameObject? music;
    /// <summary>The first source started for each effect name since the last <see cref="stopAllSFX"/>.</summary>
    public List<AudioSource> currentSFX = new();
    /// <summary>1 = an effect of that name was started and recorded; 0 after <see cref="stopMusic"/> stopped it.</summary>
    public Dictionary<string, int> sfxdic = new(StringComparer.Ordinal);
    public AudioSource? cWalk;
    public AudioSource? bgMusic;
    public string musicName = "";
    public bool noToggleSound;
    /// <summary>True after a successful sign-in with the social service.</summary>
    public bool isAuthored;

    /// <summary>How clips are loaded (tests listen in).</summary>
    internal Func<string, AudioClip?> loadClip = static path => Resources.Load<AudioClip>(path);

    GameManager() { }

    /// <summary>The manager; the first call creates it, loads the progress and signs the local player in.</summary>
    public static GameManager getInstance()
    {
        if (instance is null)
        {
            instance = new GameManager();
            instance.init();
            // Signed in from the first use on, so every win reports its total.
            LocalSocial.Authenticate(instance.HandleAuthenticated);
        }
        return instance;
    }

    /// <summary>Drops the manager so that a test starts from a fresh one; the game never does this.</summary>
    internal static void ResetForTests() => instance = null;

    /// <summary>Reloads the game state's progress and mute settings and finds "music" again.</summary>
    public void init()
    {
        var data = GameData.getInstance();
        data.resetData();
        music = GameObject.Find("music");
        data.loadProgress();
    }

    static string ClipPath(string name) => "sound\\" + name;

    musicScript? Pool() => music.IsAlive() ? music!.GetComponent<musicScript>() : null;

    /// <summary>Plays an effect once; null when there is no pool, no clip or effects are muted.</summary>
    public AudioSource? playSfx(string str)
    {
        if (!music.IsAlive()) return null;
        var clip = loadClip(ClipPath(str));
        if (GameData.getInstance().isSfxOn != 0) return null;
        var source = Pool()?.PlayAudioClip(clip, false, EffectsLevel);
        if (source is not null && !isPlayingSfx(str))
        {
            currentSFX.Add(source);
            sfxdic[str] = 1;
            if (str == "walk") cWalk = source;
        }
        return source;
    }

    /// <summary>Plays music looping; names starting with "bg" become the tracked background music.</summary>
    public void playMusic(string str, bool isforce)
    {
        if (!isforce && bgMusic.IsAlive() && musicName == str) return;
        if (!music.IsAlive()) return;
        var clip = loadClip(ClipPath(str));
        Log.Info("music clip: " + (clip?.path ?? "none"));
        if (GameData.getInstance().isSoundOn != 0) return;
        if (bgMusic.IsAlive()) bgMusic!.Stop();
        var source = Pool()?.PlayAudioClip(clip, true, MusicLevel);
        if (str.StartsWith("bg", StringComparison.Ordinal))
        {
            bgMusic = source;
            musicName = str;
        }
    }

    static float MusicLevel => Progress.MusicVolume / (float)Progress.FullVolume;

    static float EffectsLevel => Progress.EffectsVolume / (float)Progress.FullVolume;

    /// <summary>
    /// Follows the sound settings at once: the music plays at its volume, or stops when muted, or starts when it was
    /// unmuted; recorded effects stop when the effects are muted.
    /// </summary>
    public void applySoundSettings()
    {
        var data = GameData.getInstance();
        if (data.isSoundOn != 0) stopBGMusic();
        else if (bgMusic.IsAlive() && bgMusic!.isPlaying) bgMusic.volume = MusicLevel;
        else playMusic("bgmusic", true);
        if (data.isSfxOn != 0) stopAllSFX();
    }

    public void stopBGMusic()
    {
        if (!bgMusic.IsAlive()) return;
        bgMusic!.Stop();
        musicName = "";
    }

    /// <summary>Stops the recorded effects and forgets them; unrecorded repeats play on.</summary>
    public void stopAllSFX()
    {
        foreach (var s in currentSFX)
            if (s.IsAlive()) s.Stop();
        currentSFX.Clear();
        sfxdic.Clear();
    }

    public bool isPlayingSfx(string str) => sfxdic.TryGetValue(str, out var v) && v == 1;

    /// <summary>Stops the first source under "music" playing that clip; "" stops the first source whatever it plays.</summary>
    public void stopMusic(string musicName)
    {
        if (!music.IsAlive()) return;
        foreach (var s in music!.GetComponentsInChildren<AudioSource>())
        {
            if (musicName.Length == 0)
            {
                s.Stop();
                return;
            }
            if (s.clip is null || s.clip.name != musicName) continue;
            s.Stop();
            if (sfxdic.ContainsKey(musicName)) sfxdic[musicName] = 0;
            if (musicName == "walk" && cWalk is not null)
            {
                if (cWalk.IsAlive()) cWalk.Stop();
                cWalk = null;
            }
            return;
        }
    }

    /// <summary>Kept for callers; the music is switched through the main menu's toggle instead.</summary>
    public void toggleSound() { }

    public void setToggleState() => noToggleSound = GameObject.Find("toggleMusic") is null;

    // ---- social service -----------------------------------------------------------------

    /// <summary>Kept for callers; the sign-in is asked for by <see cref="getInstance"/>.</summary>
    public void initGameCenter() { }

    /// <summary>Completion of a sign-in: on success loads the lists the service offers and reports the total.</summary>
    public void HandleAuthenticated(bool success)
    {
        if (!success) return;
        LocalSocial.LoadFriends(HandleFriendsLoaded);
        LocalSocial.LoadAchievements(HandleAchievementsLoaded);
        LocalSocial.LoadAchievementDescriptions(HandleAchievementDescriptionsLoaded);
        isAuthored = true;
        submitGameCenter();
    }

    /// <summary>Reports the total score to the leaderboard, once signed in.</summary>
    public void submitGameCenter()
    {
        if (!isAuthored) return;
        Log.Info("submitting score...");
        ReportScore(Const.LEADER_BOARD_ID, (long)GameData.getInstance().bestScore);
    }

    public void ReportScore(string leaderboardId, long score)
    {
        Log.Info("submitting score to GC...");
        if (LocalSocial.authenticated) LocalSocial.ReportScore(score, leaderboardId, HandleScoreReported);
    }

    public void ReportProgress(string achievementId, double progress)
    {
        if (LocalSocial.authenticated) LocalSocial.ReportProgress(achievementId, progress, HandleProgressReported);
    }

    public void ShowLeaderboard()
    {
        Log.Info("showLeaderboard");
        if (LocalSocial.authenticated) LocalSocial.ShowLeaderboardUI(Const.LEADER_BOARD_ID);
    }

    public void ShowAchievements()
    {
        if (LocalSocial.authenticated) LocalSocial.ShowAchievementsUI();
    }

    // The service's answers are not used.
    public void HandleFriendsLoaded(bool success) { }
    public void HandleAchievementsLoaded(IReadOnlyList<string> achievements) { }
    public void HandleAchievementDescriptionsLoaded(IReadOnlyList<string> descriptions) { }
    public void HandleProgressReported(bool success) { }
    public void HandleScoreReported(bool success) { }
}
