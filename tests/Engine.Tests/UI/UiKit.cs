/*
 * Shared tools for the UI tests. UiKit resets the engine's static state, builds UI objects in
 * code, and feeds pointer states, each followed by a frame so that the engine reacts before the
 * test looks. SceneFiles gives a test a temporary resource folder and loads JSON scenes from it,
 * and CallRecorder is a component such scenes can name as the target of their events. Call Fresh
 * before building or loading anything, since it resets the world.
 */
using System.Numerics;
using Xunit;

namespace Breadwinner.Engine.Tests;

/// <summary>Builds small UI trees in code and plays pointer input frame by frame.</summary>
internal static class UiKit
{
    /// <summary>
    /// Fixed, so that frame counts stand for time: 20 frames are a third of a second.
    /// </summary>
    public const float Dt = 1f / 60f;

    /// <summary>A fresh world on the headless viewport, with the UI event system installed.</summary>
    public static UiEventSystem Fresh()
    {
        Runtime.Reset();
        Screen.SetSize(540, 960);
        // The measurer is static, so a test that put in its own font would otherwise change the
        // text sizes in later tests.
        Text.measurer = new AverageWidthMeasurer();
        var ui = new UiEventSystem();
        Runtime.AddSystem(ui);
        return ui;
    }

    public static GameObject Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name, false, true);
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return go;
    }

    /// <summary>A UI object of a size (reference pixels) at a position relative to its parent's centre.</summary>
    public static GameObject Rect(string name, GameObject parent, float w, float h, float x = 0, float y = 0)
    {
        var go = new GameObject(name, false, true);
        go.transform.SetParent(parent.transform, false);
        // The cast relies on the object having been created with a RectTransform, as the
        // constructor call above does.
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = new Vector2(w, h);
        rt.localPosition = new Vector3(x, y, 0);
        return go;
    }

    public static Button Button(string name, GameObject parent, float w, float h, float x = 0, float y = 0)
    {
        var go = Rect(name, parent, w, h, x, y);
        // The image gives the press something to hit.
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    /// <summary>
    /// Written with the namespace because plain Canvas means the method of that name inside this
    /// class.
    /// </summary>
    public static Vector2 Center(GameObject go) => Engine.Canvas.ScreenCenterOf((RectTransform)go.transform);

    public static void Frame() => Runtime.Frame(Dt);

    public static void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Frame(Dt);
    }

    /// <summary>
    /// Calling it again with the same id while the pointer is down moves it and does not start a
    /// new press.
    /// </summary>
    public static void Down(Vector2 at, int id = 0)
    {
        Input.Feed.SetPointer(id, at, true);
        Frame();
    }

    public static void Up(Vector2 at, int id = 0)
    {
        Input.Feed.SetPointer(id, at, false);
        Frame();
    }

    /// <summary>
    /// Takes two frames, one for the press and one for the release at the same point.
    /// </summary>
    public static void Click(Vector2 at)
    {
        Down(at);
        Up(at);
    }
}

/// <summary>A scene folder of its own for a test: JSON scenes and tiny pictures, loaded through the real loader.</summary>
internal sealed class SceneFiles : IDisposable
{
    readonly string previousRoot;
    public readonly string Root;

    public SceneFiles()
    {
        // Must be read before SetRoot below replaces it, as Dispose puts it back.
        previousRoot = Resources.Root;
        Root = Path.Combine(Path.GetTempPath(), "bw-engine-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "art"));
        Resources.SetRoot(Root);
        // Lets scene JSON name component types declared in this test assembly, such as
        // CallRecorder.
        ComponentTypes.Register(typeof(SceneFiles).Assembly);
    }

    public void Picture(string name, int w = 64, int h = 64) =>
        File.WriteAllText(Path.Combine(Root, "art", name + ".svg"),
            $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{w}\" height=\"{h}\"><rect width=\"{w}\" height=\"{h}\"/></svg>");

    /// <summary>Writes the scene and loads it at once.</summary>
    public void Load(string name, string json)
    {
        File.WriteAllText(Path.Combine(Root, "scenes", name + ".json"), json);
        SceneManager.LoadScene(name);
        // An error during loading is kept in LastException, so it is checked here and its text
        // becomes the failure message.
        Assert.True(Runtime.LastException is null, Runtime.LastException);
        Assert.Equal(name, SceneManager.ActiveSceneName);
    }

    public void Dispose()
    {
        Resources.SetRoot(previousRoot);
        // Tests use the same scene names again with other folders, so a cached scene must not
        // outlive its folder.
        SceneLoader.ClearCache();
        // A folder that cannot be deleted for an I/O reason is left behind and does not fail the
        // test.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>Stands in for the game's dispatchers: records every call with its argument.</summary>
public sealed class CallRecorder : Behaviour
{
    /// <summary>
    /// Kept in call order, with null for a method without a parameter, so tests can compare the
    /// whole list.
    /// </summary>
    public readonly List<(string method, object? arg)> calls = new();

    public void buttonHandler(GameObject g) => calls.Add((nameof(buttonHandler), g));
    public void OnClick(GameObject g) => calls.Add((nameof(OnClick), g));
    public void fadeIn(string sceneName) => calls.Add((nameof(fadeIn), sceneName));
    public void continueLevel() => calls.Add((nameof(continueLevel), null));
    public void OnToggle(Toggle t) => calls.Add((nameof(OnToggle), t));
    public void SetMuted(bool on) => calls.Add((nameof(SetMuted), on));
    public void OnVolume(float v) => calls.Add((nameof(OnVolume), v));
    public void clickDot(GameObject tdot) => calls.Add((nameof(clickDot), tdot));
    public void clickLevel(GameObject tbtn) => calls.Add((nameof(clickLevel), tbtn));
}
