using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests.Account;

/// <summary>
/// The real "Account" scene booted in the headless host with a data folder of its own, and the account database
/// chosen as a player would choose it: <see cref="AccountDatabase.EnvironmentVariable"/> set to a connection
/// string, or unset for accounts.db. Input is played as script steps.
/// </summary>
public sealed class AccountScene : IDisposable
{
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "bw-account-" + Guid.NewGuid().ToString("N"));
    readonly string? envBefore = Environment.GetEnvironmentVariable(AccountDatabase.EnvironmentVariable);

    public AccountScene(string? connectionString = null)
    {
        Environment.SetEnvironmentVariable(AccountDatabase.EnvironmentVariable, connectionString);
        FreshGame.Reset();
        var o = new HostOptions { Headless = true, Scene = "Account", Seed = 1, DataDir = DataDir };
        if (!GameHost.Boot(o, GameBoot.Profile, GameBoot.Install)) throw new InvalidOperationException("no scene Account");
        Frames(2);
    }

    public static void Frames(int n)
    {
        for (int i = 0; i < n; i++) GameHost.Frame(1f / 60f);
    }

    /// <summary>Plays script steps; every expectation must hold and the game must not throw.</summary>
    public static void Play(string steps)
    {
        var runner = new ScriptRunner(steps, "account steps");
        int frames = 0;
        while (runner.BeforeFrame() && frames++ < 60 * 120) GameHost.Frame(1f / 60f);
        Assert.True(runner.Finished, "the steps did not finish");
        Assert.Empty(runner.Failures);
        Assert.True(Runtime.ExceptionCount == 0, Runtime.LastException);
    }

    /// <summary>Types both texts (script escapes allowed; "" empties a field) and presses the button.</summary>
    public static void Write(string name, string email) => Play($"""
        {TypeStep("nameField", name)}
        {TypeStep("mailField", email)}
        tap btnWrite
        frames 2
        """);

    static string TypeStep(string field, string text) => text.Length == 0 ? $"type {field}\nkey Backspace" : $"type {field} {text}";

    public static string TextOf(string target) => ScriptRunner.FindTarget(target)!.GetComponent<Text>()!.text;

    public static string Status => TextOf("status");
    public static string StatusTime => TextOf("statusTime");

    public static TextField Field(string name) => GameObject.Find(name)!.GetComponent<TextField>()!;

    /// <summary>What the database holds, read through a store of its own.</summary>
    public IReadOnlyList<AccountRecord> Records()
    {
        using var store = AccountDatabase.Open(DataDir);
        return store.ReadAll();
    }

    /// <summary>Every text on screen, for checks of what the player can see.</summary>
    public static IEnumerable<string> TextsOnScreen()
    {
        foreach (var go in Runtime.AllObjects())
            if (go.activeInHierarchy && go.GetComponent<Text>() is { enabled: true } t) yield return t.text;
    }

    public void Dispose()
    {
        GameHost.Shutdown();
        Runtime.Reset();
        Background.inline = false;
        Environment.SetEnvironmentVariable(AccountDatabase.EnvironmentVariable, envBefore);
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
