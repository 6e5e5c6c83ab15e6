using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>Makes the game's behaviours known to scene files.</summary>
public static class GameAssembly
{
    public static void Register() => ComponentTypes.Register(typeof(GameAssembly).Assembly);
}
