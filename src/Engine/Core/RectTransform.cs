using System.Numerics;

namespace Breadwinner.Engine;

/// <summary>An axis-aligned rectangle in a transform's own space.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
}

/// <summary>
/// A user-interface transform, in reference pixels of the canvas (720 × 1280), y up.
/// The anchors are fractions of the parent's rectangle; <see cref="Transform.localPosition"/> is the
/// offset of the pivot from the anchor point, so sliding a panel is a change of localPosition.y.
/// </summary>
public sealed class RectTransform : Transform
{
    Vector2 anchorMinV = new(0.5f, 0.5f);
    Vector2 anchorMaxV = new(0.5f, 0.5f);
    Vector2 pivotV = new(0.5f, 0.5f);
    Vector2 sizeDeltaV = new(100, 100);

    public Vector2 anchorMin { get => anchorMinV; set { anchorMinV = value; MarkChanged(); } }
    public Vector2 anchorMax { get => anchorMaxV; set { anchorMaxV = value; MarkChanged(); } }
    public Vector2 pivot { get => pivotV; set { pivotV = value; MarkChanged(); } }

    /// <summary>Size beyond the anchors' span (the plain size when both anchors meet).</summary>
    public Vector2 sizeDelta { get => sizeDeltaV; set { sizeDeltaV = value; MarkChanged(); } }

    public Vector2 anchoredPosition
    {
        get => new(localPosition.X, localPosition.Y);
        set => localPosition = new Vector3(value.X, value.Y, localPosition.Z);
    }

    /// <summary>Fixed size for a root rectangle (the canvas), which has no parent rectangle to span.</summary>
    internal Vector2? rootSize;

    /// <summary>A canvas's root rectangle spans the screen, wherever the objects above it stand.</summary>
    internal override bool PlacedOnScreen => rootSize is not null && parent is not RectTransform;

    Vector2 ParentSize() => parent is RectTransform pr ? pr.size : rootSize ?? new Vector2(720, 1280);

    public Vector2 size
    {
        get
        {
            if (parent is not RectTransform && rootSize is Vector2 rs) return rs;
            var ps = ParentSize();
            return new Vector2(ps.X * (anchorMaxV.X - anchorMinV.X) + sizeDeltaV.X, ps.Y * (anchorMaxV.Y - anchorMinV.Y) + sizeDeltaV.Y);
        }
    }

    /// <summary>The rectangle in own space (origin at the pivot).</summary>
    public Rect rect
    {
        get
        {
            var s = size;
            return new Rect(-pivotV.X * s.X, -pivotV.Y * s.Y, s.X, s.Y);
        }
    }

    protected override Vector3 LocalTranslation()
    {
        if (parent is not RectTransform pr) return localPosition;
        var pr2 = pr.rect;
        var anchor = anchorMinV + (anchorMaxV - anchorMinV) * pivotV;
        return new Vector3(pr2.x + pr2.width * anchor.X + localPosition.X, pr2.y + pr2.height * anchor.Y + localPosition.Y, localPosition.Z);
    }

    public void SetSize(float width, float height)
    {
        var ps = ParentSize();
        sizeDelta = new Vector2(width - ps.X * (anchorMaxV.X - anchorMinV.X), height - ps.Y * (anchorMaxV.Y - anchorMinV.Y));
    }

    /// <summary>Stretches over the whole parent.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        localPosition = Vector3.Zero;
    }

    /// <summary>The four corners in world (canvas) space: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = rect;
        var m = localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    internal void CopyRectFrom(RectTransform src)
    {
        anchorMinV = src.anchorMinV;
        anchorMaxV = src.anchorMaxV;
        pivotV = src.pivotV;
        sizeDeltaV = src.sizeDeltaV;
        rootSize = src.rootSize;
        MarkChanged();
    }
}
