namespace Breadwinner.Engine;

/// <summary>
/// A subsystem that plugs into the frame (input, physics, drawing, audio). All methods are optional.
/// </summary>
public interface IRuntimeSystem
{
    /// <summary>First thing in a frame: read devices, recognise gestures, deliver them.</summary>
    void FrameStart() { }

    /// <summary>One fixed step, after every FixedUpdate of that step.</summary>
    void FixedStep(float dt) { }

    /// <summary>After LateUpdate: submit the frame's drawing.</summary>
    void Draw() { }

    /// <summary>After deferred destruction, before a scene change.</summary>
    void FrameEnd() { }

    /// <summary>The scene's objects are about to be destroyed for a scene change.</summary>
    void SceneUnloading() { }

    /// <summary>A new scene has been built and activated.</summary>
    void SceneLoaded(Scene scene) { }
}
