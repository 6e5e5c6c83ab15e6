namespace Breadwinner.Engine;

/// <summary>A loaded scene: its name and the file it came from.</summary>
public sealed class Scene
{
    public string name { get; }
    public string path { get; }
    internal int loadSerial;

    internal Scene(string name, string path)
    {
        this.name = name;
        this.path = path;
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
