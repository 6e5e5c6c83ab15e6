/*
 * Checks the sound manager and its pool: mute settings, effects, music, recycling of old sources
 * and sounds on impact. A test usually makes the pool with MusicPool, then gets the manager
 * through Manager, which stores the mute settings first. It plays by clip name and checks the
 * manager's records, the pool's AudioSource components and the list of clips played. Without the
 * pool the manager has no music object and its play and stop calls do nothing.
 */
using System.Numerics;
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests;

public class SoundTests : GameTest
{
    sealed class ProbeCollider : Collider { }

    /// <summary>
    /// Both settings are mute switches, so the default 0 leaves music and effects audible.
    /// </summary>
    static GameManager Manager(int sound = 0, int sfx = 0)
    {
        PlayerPrefs.SetInt("sound", sound);
        PlayerPrefs.SetInt("sfx", sfx);
        return GameManager.getInstance();
    }

    [Fact]
    public void The_pool_survives_scene_changes_and_starts_the_ad_service()
    {
        var pool = MusicPool();
        Assert.True(pool.gameObject.IsPersistent);
        Assert.Empty(pool.asgroups);
        Assert.True(AdService.isInitialized);
        Assert.Equal(Const.AD_APP_ID, AdService.appId);
    }

    /// <summary>
    /// isSoundOn and isSfxOn hold the stored number, so 1 in them goes with silence. The two are
    /// independent: sound rules the music alone, and sfx the effects alone.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    public void The_mute_settings_mean_one_is_muted(int sound, int sfx)
    {
        MusicPool();
        var gm = Manager(sound, sfx);

        var source = gm.playSfx("click");
        gm.playMusic("bgmusic", false);

        Assert.Equal(sound, GameData.getInstance().isSoundOn);
        Assert.Equal(sfx, GameData.getInstance().isSfxOn);
        Assert.Equal(sfx == 0, source is not null);
        Assert.Equal(sfx == 0 ? 1 : 0, PlayedCount("click"));
        Assert.Equal(sound == 0 ? 1 : 0, PlayedCount("bgmusic"));
    }

    /// <summary>
    /// loadClip is a replaceable delegate; the wrapper notes the path and passes the call on. The
    /// load must happen although playSfx returns null.
    /// </summary>
    [Fact]
    public void A_muted_effect_still_loads_its_clip()
    {
        MusicPool();
        var gm = Manager(sfx: 1);
        var loads = new List<string>();
        var load = gm.loadClip;
        gm.loadClip = p => { loads.Add(p); return load(p); };

        Assert.Null(gm.playSfx("click"));
        Assert.Equal(["sound\\click"], loads);
        Assert.Empty(Audio.Played);
    }

    /// <summary>
    /// Of three clicks only the first enters currentSFX, so stopAllSFX leaves the second and third
    /// playing while it empties its records.
    /// </summary>
    [Fact]
    public void Only_the_first_source_of_a_name_is_recorded_and_stopAllSFX_stops_just_those()
    {
        MusicPool();
        var gm = Manager();
        var clicks = new[] { gm.playSfx("click")!, gm.playSfx("click")!, gm.playSfx("click")! };
        var push = gm.playSfx("push")!;

        Assert.Equal([clicks[0], push], gm.currentSFX);
        Assert.True(gm.isPlayingSfx("click"));

        gm.stopAllSFX();

        Assert.False(clicks[0].isPlaying);
        Assert.False(push.isPlaying);
        Assert.True(clicks[1].isPlaying);
        Assert.True(clicks[2].isPlaying);
        Assert.Empty(gm.currentSFX);
        Assert.Empty(gm.sfxdic);
    }

    /// <summary>
    /// A second unforced call is dropped; a forced one starts the clip again on the same
    /// AudioSource, so the component count stays at one. A clip without a bg name plays but leaves
    /// bgMusic and musicName alone.
    /// </summary>
    [Fact]
    public void Music_starts_once_unless_forced_and_only_bg_names_are_tracked()
    {
        var pool = MusicPool();
        var gm = Manager();

        gm.playMusic("bgmusic", false);
        var first = gm.bgMusic;
        gm.playMusic("bgmusic", false);
        Assert.Equal(1, PlayedCount("bgmusic"));
        Assert.Equal("bgmusic", gm.musicName);
        Assert.True(first!.loop);

        gm.playMusic("bgmusic", true);
        Assert.Equal(2, PlayedCount("bgmusic"));
        Assert.Same(first, gm.bgMusic);
        Assert.Single(pool.gameObject.GetComponents<AudioSource>());

        gm.playMusic("walk", false);
        Assert.Equal(1, PlayedCount("walk"));
        Assert.Same(first, gm.bgMusic);
        Assert.Equal("bgmusic", gm.musicName);

        gm.stopBGMusic();
        Assert.False(first.isPlaying);
        Assert.Equal("", gm.musicName);
    }

    /// <summary>
    /// A pass destroys 15 and not merely the surplus: 31 leaves 16 and 45 leaves 30, while 30 is
    /// not yet over the limit. The survivors keep their order in asgroups.
    /// </summary>
    [Theory]
    [InlineData(30, 0)]
    [InlineData(31, 15)]
    [InlineData(45, 15)]
    public void A_recycle_pass_destroys_the_fifteen_oldest_once_there_are_more_than_thirty(int shots, int destroyed)
    {
        var pool = MusicPool();
        var gm = Manager();
        var sources = new List<AudioSource>();
        for (int i = 0; i < shots; i++) sources.Add(gm.playSfx("click")!);

        Runtime.Frame(0.1f);

        Assert.Equal(destroyed, sources.Count(s => s.IsDestroyed));
        Assert.All(sources.Take(destroyed), s => Assert.True(s.IsDestroyed));
        Assert.Equal(sources.Skip(destroyed), pool.asgroups);
        Assert.Equal(shots - destroyed, pool.gameObject.GetComponents<AudioSource>().Count);
    }

    /// <summary>
    /// 31 - 15 = 16. A pass timed by game time would not come with timeScale at 0, and all 31 would
    /// remain.
    /// </summary>
    [Fact]
    public void The_pool_is_recycled_while_game_time_stands_still()
    {
        var pool = MusicPool();
        var gm = Manager();
        Time.timeScale = 0;
        for (int i = 0; i < 31; i++) gm.playSfx("click");
        Frames(7);
        Assert.Equal(16, pool.asgroups.Count);
    }

    /// <summary>
    /// Music is played first, so the empty name hits it and spares the two effects. Stopping walk
    /// by name sets its sfxdic count to 0 instead of removing the entry, and clears cWalk, so the
    /// next play is recorded afresh.
    /// </summary>
    [Fact]
    public void stopMusic_stops_by_clip_name_or_the_first_source_for_an_empty_name()
    {
        MusicPool();
        var gm = Manager();
        gm.playMusic("bgmusic", false);
        var walk = gm.playSfx("walk")!;
        var click = gm.playSfx("click")!;

        gm.stopMusic("");
        Assert.False(gm.bgMusic!.isPlaying);
        Assert.True(walk.isPlaying && click.isPlaying);

        gm.stopMusic("walk");
        Assert.False(walk.isPlaying);
        Assert.Null(gm.cWalk);
        Assert.Equal(0, gm.sfxdic["walk"]);
        Assert.False(gm.isPlayingSfx("walk"));
        Assert.True(click.isPlaying);

        // Stopped by name, the next play of it is recorded again.
        var again = gm.playSfx("walk");
        Assert.Same(again, gm.cWalk);
    }

    /// <summary>
    /// A clip that cannot be found must leave no AudioSource behind on the pool, only a line in the
    /// log.
    /// </summary>
    [Fact]
    public void A_missing_clip_plays_nothing_and_throws_nothing()
    {
        var pool = MusicPool();
        var gm = Manager();

        Assert.Null(gm.playSfx("nosuchclip"));
        gm.playMusic("bgnosuchclip", false);

        Assert.Empty(Audio.Played);
        Assert.Empty(pool.gameObject.GetComponents<AudioSource>());
        Assert.Null(gm.bgMusic);
        Assert.False(gm.isPlayingSfx("nosuchclip"));
        Assert.True(Log.Contains("missing sound"));
    }

    /// <summary>
    /// MusicPool is not called, so music is null and the play and stop calls must get by without
    /// it.
    /// </summary>
    [Fact]
    public void A_scene_without_music_plays_nothing()
    {
        var gm = Manager();

        Assert.Null(gm.music);
        Assert.Null(gm.playSfx("click"));
        gm.playMusic("bgmusic", false);
        gm.stopMusic("");
        gm.stopMusic("click");
        gm.stopBGMusic();
        gm.stopAllSFX();

        Assert.Empty(Audio.Played);
        Assert.Equal(0, Runtime.ExceptionCount);
    }

    /// <summary>
    /// noToggleSound is true while no object named toggleMusic is found; the search runs afresh on
    /// each call.
    /// </summary>
    [Fact]
    public void setToggleState_looks_for_the_music_toggle()
    {
        var gm = Manager();
        gm.setToggleState();
        Assert.True(gm.noToggleSound);
        _ = new GameObject("toggleMusic");
        gm.setToggleState();
        Assert.False(gm.noToggleSound);
    }

    /// <summary>
    /// A speed of exactly 2.0 is still silent and 2.5 plays once. The message is sent by hand, so
    /// no physics step is needed to make the contact.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0)]
    [InlineData(2.0f, 0)]
    [InlineData(2.5f, 1)]
    public void A_hard_contact_plays_select(float speed, int plays)
    {
        MusicPool();
        Manager();
        var box = new GameObject("box");
        box.AddComponent<soundOnCollision>();
        var other = new GameObject("other").AddComponent<ProbeCollider>();

        box.SendMessage("OnCollisionEnter", new Collision(other, new Vector3(0, -speed, 0)));

        Assert.Equal(plays, PlayedCount("select"));
    }
}
