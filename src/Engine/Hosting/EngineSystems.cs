namespace Breadwinner.Engine;

/// <summary>The engine's own frame systems, in the order a frame needs them.</summary>
public static class EngineSystems
{
    /// <summary>Installs the UI event system (it takes presses first), then the others.</summary>
    public static void Install()
    {
        UiEventSystem.Install();
        _ = GestureSystem.Current;
        _ = PhysicsWorld.Current;
    }
}
