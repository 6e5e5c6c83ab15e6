using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>Makes the game known to the engine: its behaviours and shapes to scene files, its state to scripts.</summary>
public static class GameBoot
{
    public static void Install()
    {
        ComponentTypes.Register(typeof(GameBoot).Assembly);
        CloudPuff.Register();
        ScriptRunner.StateProvider = static () => GameData.getInstance();
    }
}
