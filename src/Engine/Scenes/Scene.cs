namespace Breadwinner.Engine;

/// <summary>A loaded scene: its name, the file it came from, and whether its bodies live in a 3D world.</summary>
public sealed class Scene
{
    public string name { get; }
    public string path { get; }
    /// <summary>
    /// The scene file asked for "physics": "3d": its rigid bodies and colliders are simulated in three dimensions
    /// (see <see cref="PhysicsWorld3D"/>); every other scene keeps the flat world.
    /// </summary>
    public bool physics3D { get; }
    internal int loadSerial;

    internal Scene(string name, string path, bool physics3D = false)
    {
        this.name = name;
        this.path = path;
        this.physics3D = physics3D;
    }

    public override string ToString() => name;
}

/// <summary>A background scene load: progress runs from 0 to 0.9 while the file is read, then the load is done.</summary>
public sealed class AsyncOperation
{
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public string sceneName { get; }
    internal int framesLeft;

    internal AsyncOperation(string sceneName) => this.sceneName = sceneName;
}
