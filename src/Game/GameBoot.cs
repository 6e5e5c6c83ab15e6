using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>Makes the game known to the engine: its name and first scene, its layers, its behaviours and shapes to scene files, its state to scripts.</summary>
public static class GameBoot
{
    /// <summary>A 9:16 portrait window of 540 × 960 by default: three quarters of the 720 × 1280 the screens are laid out at.</summary>
    public static readonly GameProfile Profile = new()
    {
        Name = "breadwinner",
        Title = "Breadwinner",
        StartScene = "Start",
        WindowWidth = 540,
        WindowHeight = 960,
        // The start scene moves on to the daily bonus in its first frame.
        ScenesAhead = ["DB"],
    };

    public static void Install()
    {
        Layers.Define(8, "Game");
        Layers.Define(9, "Ground");
        Layers.Define(10, "Wave");
        ComponentTypes.Register(typeof(GameBoot).Assembly);
        CloudPuff.Register();
        ScriptRunner.StateProvider = static () => GameData.getInstance();
        SaveNotice.Install();
        // The game's settings file is read here, while the window opens, not by the sound pool in the first frame.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Const).TypeHandle);
    }
}
