using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Xunit;

namespace Breadwinner.Game.Tests.Account;

/// <summary>
/// A throwaway PostgreSQL server: a cluster made by initdb in a temporary folder, run by pg_ctl on a free port of
/// 127.0.0.1 with password logins only, stopped and removed on dispose. The server refuses to run as root, so a root
/// test run (CI) runs it as the unprivileged user "nobody" through runuser (or setpriv).
/// </summary>
public sealed class PostgresServer : IDisposable
{
    public const string User = "bw_test";
    public readonly string Password = "pw-" + Guid.NewGuid().ToString("N")[..12];
    public readonly int Port;
    readonly string folder;
    readonly string data;
    bool running;

    /// <summary>The folder holding initdb and pg_ctl, or null.</summary>
    public static readonly string? BinFolder = FindBinaries();

    /// <summary>Why no server can be started here, or null when one can.</summary>
    public static string? Missing =>
        BinFolder is null ? "PostgreSQL's initdb and pg_ctl were not found (on the PATH or in /usr/lib/postgresql/*/bin); install the postgresql package"
        : Environment.IsPrivilegedProcess && RunAs() is null ? "running as root, and neither runuser nor setpriv is there to start the server as nobody"
        : null;

    public PostgresServer()
    {
        if (Missing is { } why) throw new InvalidOperationException(why);
        folder = Path.Combine(Path.GetTempPath(), "bw-pg-" + Guid.NewGuid().ToString("N"));
        data = Path.Combine(folder, "data");
        Directory.CreateDirectory(folder);
        var pwfile = Path.Combine(folder, "pw");
        File.WriteAllText(pwfile, Password + "\n");
        if (Environment.IsPrivilegedProcess) Run("chown", ["-R", "nobody", folder], asServer: false);
        Run(Path.Combine(BinFolder!, "initdb"),
            ["-D", data, "-U", User, "--pwfile", pwfile, "--auth", "scram-sha-256", "--no-locale", "-E", "UTF8", "--no-sync"], asServer: true);
        File.Delete(pwfile);
        Port = FreePort();
        Start();
    }

    /// <summary>A connection string for the test user, with another password when given one.</summary>
    public string ConnectionString(string? password = null) =>
        $"Host=127.0.0.1;Port={Port};Username={User};Password={password ?? Password};Database=postgres;Timeout=5;Command Timeout=10";

    public void Start()
    {
        if (running) return;
        Run(Path.Combine(BinFolder!, "pg_ctl"),
            ["-D", data, "-l", Path.Combine(folder, "server.log"), "-w", "-t", "60",
             "-o", $"-p {Port} -h 127.0.0.1 -k {folder} -F", "start"], asServer: true);
        running = true;
    }

    public void Stop()
    {
        if (!running) return;
        Run(Path.Combine(BinFolder!, "pg_ctl"), ["-D", data, "-m", "fast", "-w", "-t", "60", "stop"], asServer: true);
        running = false;
    }

    public void Dispose()
    {
        try { Stop(); }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    void Run(string file, string[] args, bool asServer)
    {
        var psi = new ProcessStartInfo { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (asServer && Environment.IsPrivilegedProcess)
        {
            var (tool, prefix) = RunAs()!.Value;
            psi.FileName = tool;
            foreach (var a in prefix) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add(file);
        }
        else psi.FileName = file;
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["LC_ALL"] = "C";
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{file} did not start");
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(file)} took over two minutes");
        }
        if (p.ExitCode != 0)
        {
            var log = Path.Combine(folder, "server.log");
            throw new InvalidOperationException($"{Path.GetFileName(file)} {string.Join(' ', args)} failed ({p.ExitCode}): {output.Result}{errors.Result}"
                + (File.Exists(log) ? "\nserver log:\n" + File.ReadAllText(log) : ""));
        }
    }

    static (string tool, string[] prefix)? RunAs()
    {
        if (OnPath("runuser") is { } runuser) return (runuser, ["-u", "nobody", "--"]);
        if (OnPath("setpriv") is { } setpriv) return (setpriv, ["--reuid=nobody", "--regid=nogroup", "--clear-groups", "--"]);
        return null;
    }

    static string? OnPath(string name)
    {
        var dirs = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Concat(["/usr/sbin", "/usr/bin", "/sbin", "/bin"]);
        foreach (var d in dirs)
        {
            var f = Path.Combine(d, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    static string? FindBinaries()
    {
        if (OnPath("initdb") is { } initdb && OnPath("pg_ctl") is not null)
        {
            // The Debian wrappers on the PATH are links into the versioned folder; follow them so both come from one version.
            var real = new FileInfo(initdb).ResolveLinkTarget(true)?.FullName ?? initdb;
            var dir = Path.GetDirectoryName(real)!;
            if (File.Exists(Path.Combine(dir, "pg_ctl"))) return dir;
        }
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.EnumerateDirectories(root)
            .Select(d => (dir: Path.Combine(d, "bin"), version: double.TryParse(Path.GetFileName(d), System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0))
            .Where(x => File.Exists(Path.Combine(x.dir, "initdb")) && File.Exists(Path.Combine(x.dir, "pg_ctl")))
            .OrderByDescending(x => x.version)
            .Select(x => x.dir)
            .FirstOrDefault();
    }
}

/// <summary>A test that needs a PostgreSQL server: reported as skipped, with the reason, where none can be started.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (PostgresServer.Missing is { } why) Skip = why;
    }
}

/// <summary>One server for a test class, started on first use.</summary>
public sealed class PostgresFixture : IDisposable
{
    readonly Lazy<PostgresServer> server = new(() => new PostgresServer());

    public PostgresServer Server => server.Value;

    public void Dispose()
    {
        if (server.IsValueCreated) server.Value.Dispose();
    }
}
