using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// The level scene controller. The game state refers to it through <c>GameData.main</c>; its members
/// live in the play folder beside this declaration.
/// </summary>
public partial class MainScript : Behaviour
{
}
