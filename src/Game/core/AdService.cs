using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// The local stand-in for the advertising service that serves rewarded videos. It is started once per run
/// by the audio pool; the rewarded video itself builds on it later.
/// </summary>
public static class AdService
{
    /// <summary>The application identifier the service was started with; null until then.</summary>
    public static string? appId { get; private set; }

    public static bool isInitialized => appId is not null;

    /// <summary>Starts the service; later calls in the same run change nothing.</summary>
    public static void Initialize(string applicationId)
    {
        if (isInitialized) return;
        appId = applicationId ?? "";
        Log.Info(appId.Length > 0 ? "ad service initialised for " + appId : "ad service initialised without an application identifier");
    }

    internal static void ResetForTests() => appId = null;
}
