namespace Breadwinner.Desktop;

/// <summary>Reads the command line and starts the chosen host.</summary>
public static class Launcher
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("Breadwinner: the desktop host is not built yet; run the tests.");
        return args.Length == 0 ? 2 : 2;
    }
}
