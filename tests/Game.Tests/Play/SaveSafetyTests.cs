/*
 * Boots the level on a save folder in a known state and checks what the player is told and what is
 * left on disk. The tests cover a read-only disk, a folder whose save and backup are both
 * unreadable, and a fresh folder whose backup must follow the coins. Prepared files must be in
 * place before the fixture is built, since it opens the store as it boots.
 */
using Breadwinner.Engine;
using Breadwinner.Engine.Tests.Prefs;
using Xunit;

namespace Breadwinner.Game.Tests;

/// <summary>
/// What the player sees of the saves when the folder misbehaves: read-only saves stay on screen with a notice and
/// are never written; saves lost with their backups are said so on screen; a backup follows progress while playing.
/// </summary>
public sealed class SaveSafetyTests
{
    /// <summary>
    /// Closes the store before returning, so the game opens finished files; a refused commit fails
    /// the test here.
    /// </summary>
    static void Seed(string folder, int coins, int passed)
    {
        using var store = SqlitePrefStore.Open(folder);
        Assert.True(store.Commit([new("coin", PrefValue.Of(coins)), new("levelPassed", PrefValue.Of(passed))]));
    }

    static GameObject? Notice() => Runtime.FindAny(SaveNotice.ObjectName);

    static string NoticeText(string child) => Notice()!.transform.FindDeep(child)!.gameObject.GetComponent<Text>()!.text;

    [TinyDiskFact]
    public void Read_only_saves_stay_on_screen_with_a_notice_once_and_are_never_written()
    {
        using var disk = TinyDisk.Mount("4m");
        string folder = Path.Combine(disk.Path, "data");
        Seed(folder, 77, 3);
        // Taken after seeding and before the disk turns read-only, as the state the folder must
        // still have at the end.
        var before = Directory.GetFiles(folder).ToDictionary(f => f, File.ReadAllBytes);
        disk.MakeReadOnly();

        // The inner block shuts the game down before the files are compared, so writes at shutdown
        // are caught too.
        using (var f = new LevelFixture(dataDir: folder))
        {
            Assert.Equal("77", GameObject.Find("txtCoin")!.GetComponent<Text>()!.text);
            Assert.NotNull(Notice());
            Assert.Equal("Progress is not saved", NoticeText("noticeTitle"));
            Assert.StartsWith("The game cannot write to its save folder.", NoticeText("noticeText"));

            // Play goes on in memory: the coins move on screen, and the disk is left as it was.
            Progress.Earn(20);
            f.Frames(90);
            Assert.Equal("97", GameObject.Find("txtCoin")!.GetComponent<Text>()!.text);

            LevelFixture.Press("saveNotice/panel/btnClose");
            f.Seconds(1f);
            Assert.Null(Notice());
            // A reload in the same run must not bring the closed notice back.
            SceneManager.LoadScene("level1");
            f.Frames(3);
            Assert.Null(Notice());
        }
        Assert.Equal(before.Keys.Order(), Directory.GetFiles(folder).Order());
        foreach (var (file, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(file));
    }

    [Fact]
    public void Saves_lost_with_their_backup_are_said_on_screen()
    {
        var folder = Directory.CreateTempSubdirectory("bw-lost").FullName;
        File.WriteAllText(Path.Combine(folder, SqlitePrefStore.FileName), "this is not a database");
        File.WriteAllText(Path.Combine(folder, SqlitePrefStore.BackupFileName), "neither is this");
        using var f = new LevelFixture(dataDir: folder);
        Assert.Equal("Saved progress lost", NoticeText("noticeTitle"));
        Assert.Contains("so were its backups", NoticeText("noticeText"));
        Assert.Equal("0", GameObject.Find("txtCoin")!.GetComponent<Text>()!.text);
    }

    /// <summary>
    /// The backup trails the coins by a delay: 35 earned coins are not in it after 1 second but are
    /// after 3.5, while the older backup still holds the 0 from before.
    /// </summary>
    [Fact]
    public void A_sound_start_shows_no_notice_and_the_backup_follows_progress()
    {
        using var f = new LevelFixture();
        string backup = Path.Combine(f.DataDir, SqlitePrefStore.BackupFileName);
        Assert.Null(Notice());
        f.Frames(125);
        Assert.Equal(0, BackupCoins(backup));

        Progress.Earn(35);
        f.Seconds(1f);
        Assert.Equal(0, BackupCoins(backup));
        f.Seconds(2.5f);
        Assert.Equal(35, BackupCoins(backup));
        Assert.Equal(0, BackupCoins(Path.Combine(f.DataDir, SqlitePrefStore.OlderBackupFileName)));

        // Nothing changed since: no further copies are written.
        var at = File.GetLastWriteTimeUtc(backup);
        f.Seconds(4f);
        Assert.Equal(at, File.GetLastWriteTimeUtc(backup));
    }

    /// <summary>
    /// Open takes a folder and reads the save file in it, so the backup is copied under that name
    /// to a folder of its own and is not opened in place. A missing backup makes the copy throw; a
    /// missing coin entry reads as 0.
    /// </summary>
    static int BackupCoins(string backup)
    {
        using var copy = new TempFolder();
        File.Copy(backup, copy.File(SqlitePrefStore.FileName));
        using var store = SqlitePrefStore.Open(copy.Path);
        return store.LoadAll().TryGetValue("coin", out var v) ? v.Int : 0;
    }
}
