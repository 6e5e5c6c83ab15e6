using Breadwinner.Engine;

namespace Breadwinner.Game.Tests;

/// <summary>One test process plays many runs: each starts from a game that has never run.</summary>
public static class FreshGame
{
    public static void Reset()
    {
        Const.Reload();
        GameData.ResetForTests();
        Progress.ResetForTests();
        GameManager.ResetForTests();
        LocalSocial.ResetForTests();
        AdService.ResetForTests();
        RewardBasedVideoAd.ResetForTests();
        Audio.Played.Clear();
        Log.Clear();
    }
}
