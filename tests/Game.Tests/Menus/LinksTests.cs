/*
 * Checks which addresses Links.Open lets through and how it hands them to the system. The
 * constructor swaps the static Links.start for a recorder, so no browser is launched, and Dispose
 * puts the real one back. The tests pass the headless and shellOpener flags themselves, which
 * makes the Linux and the Windows or macOS paths testable on any machine. They then look at the
 * recorded start info, the return value and the log.
 */
using System.Diagnostics;
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests;

public sealed class LinksTests : GameTest, IDisposable
{
    readonly List<ProcessStartInfo> started = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the real starter and not
    /// the recorder.
    /// </summary>
    readonly Func<ProcessStartInfo, bool> realStart = Links.start;

    public LinksTests() => Links.start = psi => { started.Add(psi); return true; };

    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards, also after a failure,
    /// so the static never stays replaced.
    /// </summary>
    public void Dispose() => Links.start = realStart;

    [Theory]
    [InlineData("https://breadwinner.example/game", true)]
    [InlineData("https://breadwinner.example/review?app=2718281", true)]
    [InlineData("HTTPS://breadwinner.example/privacy#top", true)]
    [InlineData("http://breadwinner.example/game", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("breadwinner.example/game", false)]
    [InlineData("/game", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("https://", false)]
    [InlineData("https://user:pw@breadwinner.example/", false)]
    [InlineData("https://breadwinner.example/a b", false)]
    [InlineData("https://breadwinner.example/\"; rm -rf ~ #", false)]
    [InlineData("https://breadwinner.example/$(reboot)`x`", false)]
    [InlineData("https://breadwinner.example/\nhttps://other.example/", false)]
    public void Only_absolute_https_addresses_are_opened(string? url, bool opens)
    {
        // A refused address must fail in three ways at once: a false result, nothing started, and
        // a line in the log.
        Assert.Equal(opens, Links.Open(url, headless: false, shellOpener: false));
        Assert.Equal(opens ? 1 : 0, started.Count);
        if (!opens) Assert.True(Log.Contains("link refused"));
    }

    [Fact]
    public void On_Linux_the_address_is_the_single_argument_of_xdg_open_without_a_shell()
    {
        Assert.True(Links.Open("https://breadwinner.example/review?app=2718281&x=1", headless: false, shellOpener: false));
        var psi = Assert.Single(started);
        Assert.Equal("xdg-open", psi.FileName);
        Assert.False(psi.UseShellExecute);
        // The ampersand and question mark stay inside one list entry. Arguments must remain empty,
        // because .NET refuses to start a process that has both it and ArgumentList set.
        Assert.Equal(["https://breadwinner.example/review?app=2718281&x=1"], psi.ArgumentList);
        Assert.Equal("", psi.Arguments);
    }

    [Fact]
    public void On_Windows_and_macOS_the_checked_address_goes_to_the_system_opener()
    {
        Assert.True(Links.Open("https://breadwinner.example/privacy", headless: false, shellOpener: true));
        var psi = Assert.Single(started);
        Assert.Equal("https://breadwinner.example/privacy", psi.FileName);
        // Only with shell execution does the system look up the program for an address given as
        // FileName; without it .NET would try to run the address as an executable.
        Assert.True(psi.UseShellExecute);
        Assert.Empty(psi.ArgumentList);
    }

    [Fact]
    public void The_headless_host_logs_a_link_and_never_opens_it()
    {
        Assert.False(Links.Open(Const.STORE_URL, headless: true, shellOpener: false));
        Assert.Empty(started);
        Assert.True(Log.Contains("link (headless, not opened): https://breadwinner.example/game"));
    }

    [Fact]
    public void A_browser_that_cannot_be_started_is_logged_and_the_game_goes_on()
    {
        // Process.Start throws this type when the program cannot be found. Open must turn it into
        // false and a log line, not let it reach the game.
        Links.start = _ => throw new System.ComponentModel.Win32Exception(2, "No such file");
        Assert.False(Links.Open("https://breadwinner.example/game", headless: false, shellOpener: false));
        Assert.True(Log.Contains("link not opened"));
    }
}
