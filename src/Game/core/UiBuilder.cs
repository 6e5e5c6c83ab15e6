/*
 * Builds overlay trees top down: a caller makes a root with Canvas, then hangs panels, images and
 * labels under its transform or under each other's. Each builder returns the new GameObject, so
 * the caller can nest further children, add a Button or fetch the Text for more settings. No state
 * is kept here; the caller owns the root, its lifetime and its removal.
 */
using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>Builds small user-interface trees in code (overlays that no scene file holds).</summary>
public static class UiBuilder
{
    /// <summary>A new canvas above the others by its sorting order.</summary>
    public static GameObject Canvas(string name, int sortingOrder)
    {
        var go = GameObject.CreateUI(name);
        var c = go.AddComponent<Engine.Canvas>();
        c.sortingOrder = sortingOrder;
        return go;
    }

    /// <summary>
    /// Parents the object before the builders write its size and position, so those count within
    /// the parent. They cast its transform to RectTransform, so it must come from CreateUI.
    /// </summary>
    static GameObject Child(Transform parent, string name)
    {
        var go = GameObject.CreateUI(name);
        go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>A plain colour rectangle; stretched over its parent, or of a size at a place.</summary>
    public static GameObject Panel(Transform parent, string name, Color color, bool stretch, Vector2 size = default, Vector2 pos = default)
    {
        var go = Child(parent, name);
        var rt = (RectTransform)go.transform;
        // Stretching ignores size and pos; without it, an omitted size leaves a zero-by-zero
        // rectangle.
        if (stretch) rt.Stretch();
        else { rt.sizeDelta = size; rt.anchoredPosition = pos; }
        var img = go.AddComponent<Image>();
        img.color = color;
        return go;
    }

    /// <summary>
    /// The size comes from the caller, not from the sprite's own dimensions.
    /// </summary>
    public static GameObject Image(Transform parent, string name, Sprite? sprite, Vector2 size, Vector2 pos)
    {
        var go = Child(parent, name);
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        var img = go.AddComponent<Engine.Image>();
        img.sprite = sprite;
        return go;
    }

    public static GameObject Label(Transform parent, string name, string text, float fontSize, Vector2 size, Vector2 pos, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var go = Child(parent, name);
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = alignment;
        return go;
    }
}
