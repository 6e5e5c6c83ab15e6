/*
 * Checks the daily bonus: the key under which a day's claim is stored, and what a start of the
 * game does with the claims and streak it finds. The key tests call DayKey directly. The others
 * boot the whole headless game through Reboot, some after a played script has left saved data
 * behind, and then read the scenes loaded, the coins and dayCount. Static game state and
 * PlayerPrefs are shared, so a boot is closed with GameHost.Shutdown.
 */
using System.Globalization;
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests;

public class DailyBonusTests : GameTest
{
    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("ja-JP")]
    [InlineData("ar-SA")]
    [InlineData("")]
    public void The_day_key_names_the_whole_date_in_one_form_whatever_the_machine_writes_dates_like(string culture)
    {
        // The culture belongs to the thread and would leak into later tests, hence the finally.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            // ar-SA does not use the Gregorian calendar by default, so a key formatted with the
            // current culture would carry another year there.
            Assert.Equal("day_2026-12-17", DailyBouns.DayKey(new DateTime(2026, 12, 17, 17, 16, 8)));
            Assert.Equal("day_2026-01-05", DailyBouns.DayKey(new DateTime(2026, 1, 5, 23, 59, 59)));
            Assert.Equal("day_2026-01-05", DailyBouns.DayKey(new DateTime(2026, 1, 5, 0, 0, 0)));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void The_same_day_of_another_year_is_another_claim()
    {
        Assert.NotEqual(DailyBouns.DayKey(new DateTime(2026, 12, 17)), DailyBouns.DayKey(new DateTime(2027, 12, 17)));
        Assert.NotEqual(DailyBouns.DayKey(new DateTime(2026, 1, 5)), DailyBouns.DayKey(new DateTime(2026, 1, 6)));
    }

    /// <summary>
    /// Starts the game anew on an existing data directory: the static singletons are reset while
    /// the saved files stay, as after quitting. The callback runs after Boot, when the store is
    /// open, but before the first frame, so edits to PlayerPrefs are in place when the first scene
    /// starts. Returns the scenes loaded, in order.
    /// </summary>
    static List<string> Reboot(string dataDir, Action? beforeFirstFrame = null, int frames = 30)
    {
        GameData.ResetForTests();
        GameManager.ResetForTests();
        LocalSocial.ResetForTests();
        Log.Clear();
        Assert.True(GameHost.Boot(new HostOptions { Headless = true, DataDir = dataDir, Seed = 1 }, GameBoot.Profile, GameBoot.Install));
        var loaded = new List<string>();
        SceneManager.sceneLoaded += s => loaded.Add(s.name);
        beforeFirstFrame?.Invoke();
        for (int i = 0; i < frames; i++) GameHost.Frame(1f / 60f);
        return loaded;
    }

    [Fact]
    public void A_second_start_the_same_day_goes_straight_to_the_menu_and_pays_nothing()
    {
        var first = ScriptPlayer.Play("daily_first_start.txt");
        Assert.Empty(first.Runner.Failures);

        var loaded = Reboot(first.DataDir);

        // Today's key is already stored, so DB passes on to the menu and the coins and streak stay
        // as the first claim left them.
        Assert.Equal(["DB", "MainMenu"], loaded);
        Assert.Equal(120, PlayerPrefs.GetInt("coin", 0));
        Assert.Equal(1, PlayerPrefs.GetInt("dayCount", 0));
        // The bonus scene never started: its start logs the day key.
        Assert.False(Log.Contains(DailyBouns.DayKey(DateTime.Now)));
        Assert.Equal(0, Runtime.ExceptionCount);
        GameHost.Shutdown();
    }

    [Fact]
    public void The_day_after_the_seventh_claim_starts_the_streak_again_at_the_first_slot()
    {
        var seventh = ScriptPlayer.Play("daily_seventh_day.txt");
        Assert.Empty(seventh.Runner.Failures);

        // Tomorrow, as far as the store can tell: today's claim is forgotten.
        var loaded = Reboot(seventh.DataDir, () => PlayerPrefs.DeleteKey(DailyBouns.DayKey(DateTime.Now)));

        Assert.Equal(["DB"], loaded);
        Assert.Equal(270, PlayerPrefs.GetInt("coin", 0));
        Assert.Equal(1, PlayerPrefs.GetInt("dayCount", 0));
        Assert.True(ScriptRunner.FindTarget("slots/slot0/today")!.activeInHierarchy);
        // Slots 0 to 6 make up the seven days; a new streak must wipe the claimed marks of the old
        // one.
        for (int i = 0; i < 7; i++) Assert.False(ScriptRunner.FindTarget($"slots/slot{i}/claimed")!.activeInHierarchy);
        GameHost.Shutdown();
    }

    [Theory]
    [InlineData(-3)]
    [InlineData(7)]
    [InlineData(40)]
    public void A_streak_stored_out_of_range_starts_again_at_the_first_slot(int stored)
    {
        // A fresh directory holds no claim for today, so the bonus is paid. The valid slots are 0
        // to 6, so 7 is the first value past the end; it counts as 0, and the claim then raises
        // dayCount to 1.
        var loaded = Reboot(Path.Combine(Path.GetTempPath(), "bw-daily-" + Guid.NewGuid().ToString("N")),
            () => PlayerPrefs.SetInt("dayCount", stored));

        Assert.Equal(["DB"], loaded);
        Assert.Equal(1, PlayerPrefs.GetInt("dayCount", 0));
        Assert.Equal(120, PlayerPrefs.GetInt("coin", 0));
        Assert.True(ScriptRunner.FindTarget("slots/slot0/today")!.activeInHierarchy);
        GameHost.Shutdown();
    }
}
