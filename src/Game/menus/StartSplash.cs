using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>The start scene: it holds the surviving sound pool "music" and goes straight on to the daily bonus.</summary>
public sealed class StartSplash : Behaviour
{
    protected override void Start() => SceneManager.LoadScene("DB");
}
