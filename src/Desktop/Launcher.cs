/*
 * Parses the command line into options, then runs the headless or desktop host with them and
 * returns its exit code.
 */
using Breadwinner.Engine;
using Breadwinner.Engine.Raylib;
using Breadwinner.Game;

namespace Breadwinner.Desktop;

/// <summary>Reads the command line and starts the chosen host.</summary>
public static class Launcher
{
    public static int Run(string[] args)
    {
        var o = HostOptions.Parse(args);
        // Tested before help, so options carrying an error print to the error stream and return 2
        // even if help is set.
        if (o.Error is not null)
        {
            Console.Error.WriteLine(o.Error);
            Console.Error.WriteLine(HostOptions.UsageFor(GameBoot.Profile));
            return 2;
        }
        if (o.Help)
        {
            Console.Out.WriteLine(HostOptions.UsageFor(GameBoot.Profile));
            return 0;
        }
        if (o.Headless) return HeadlessHost.Run(o, GameBoot.Profile, GameBoot.Install);
        return DesktopHost.Run(o, GameBoot.Profile, GameBoot.Install);
    }
}
