namespace Breadwinner.Engine;

/// <summary>The run as a whole: the game can ask it to end.</summary>
public static class Application
{
    /// <summary>True once the game asked to quit. A host ends the run at the end of that frame (after its script, when one plays).</summary>
    public static bool isQuitting { get; private set; }

    public static void Quit()
    {
        if (isQuitting) return;
        isQuitting = true;
        Log.Info("quit asked for");
    }

    internal static void Reset() => isQuitting = false;
}
