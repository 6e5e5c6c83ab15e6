namespace Breadwinner.Engine.Raylib;

/// <summary>
/// What a frame draws, as the engine keeps it: the world's renderers back to front from
/// <see cref="RenderRegistry.WorldDrawOrder"/>, the on-screen UI graphics from <see cref="UiDrawList"/>, and the
/// camera the world is seen through. Nothing here scans the objects; an idle frame costs a few comparisons.
/// </summary>
public sealed class RenderSet
{
    /// <summary>Frames between two looks for a camera while there is none.</summary>
    const int CameraLookEvery = 30;

    Camera? camera;
    bool lookAgain = true;
    int sinceLook;

    /// <summary>The world's renderers, back to front (valid until the next <see cref="Refresh"/>).</summary>
    public ReadOnlySpan<WorldDrawItem> World => RenderRegistry.WorldDrawOrder;

    /// <summary>The on-screen UI graphics in drawing order (valid until the next <see cref="Refresh"/>).</summary>
    public ReadOnlySpan<UiDrawItem> Ui => UiDrawList.Items;

    /// <summary>Looks for the camera again at the next <see cref="Refresh"/> (a scene came or went).</summary>
    public void MarkDirty() => lookAgain = true;

    /// <summary>Brings the UI list and the camera up to date; call once a frame before drawing.</summary>
    public void Refresh()
    {
        UiDrawList.Refresh();
        if (camera is { } c && c.isActiveAndEnabled && !lookAgain) return;
        // Without a camera the search is made now and then, not every frame: it walks the objects.
        if (camera is null && !lookAgain && ++sinceLook < CameraLookEvery) return;
        sinceLook = 0;
        lookAgain = false;
        camera = Camera.main;
    }

    /// <summary>The camera the world is seen through: the first enabled one tagged "MainCamera", else the first enabled one.</summary>
    public Camera? MainCamera() => camera is { } c && c.isActiveAndEnabled ? c : null;
}
