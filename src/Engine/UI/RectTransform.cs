using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The rectangle of an interface element, placed relative to its parent's rectangle by anchors, pivot and offsets
/// (reference units, y up). The object's <see cref="Transform.LocalScale"/> (x, y) scales it and the z angle of
/// <see cref="Transform.LocalEulerAngles"/> turns it in the screen plane (degrees, counter-clockwise), both about
/// the pivot; children follow both.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>Lower-left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 anchorMin = new(0.5f, 0.5f);
    /// <summary>Upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 anchorMax = new(0.5f, 0.5f);
    /// <summary>The point of this rectangle that sits at the anchored position, as a fraction of its size.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor reference point.</summary>
    public Vector2 anchoredPosition;
    /// <summary>Size beyond the distance between the anchors (the full size when both anchors coincide).</summary>
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>A drawing-only size factor (pressed buttons shrink a little); does not touch the transform.</summary>
    internal float visualScale = 1f;

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - offsetMin;
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - offsetMax;
            sizeDelta += offset;
            anchoredPosition += offset * pivot;
        }
    }

    /// <summary>The parent element's rectangle, or null at a canvas root or outside any element.</summary>
    public RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>The canvas this element belongs to (the nearest one on this object or above).</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    // The elements from this one up to where its placement starts (a canvas root, or an element whose parent is
    // no element), walked once: each level asked its parent again, so deep rows cost the square of their depth.
    // Taken off the thread while in use, so a placement that asks again gets an array of its own.
    [ThreadStatic] private static RectTransform[]? t_chain;

    /// <summary>Fills a chain (this element first) and returns its length; <paramref name="root"/> is the canvas
    /// of the last element when that one is a canvas root (the outermost canvas above this element), else null.
    /// Give the chain back with <see cref="Release"/>.</summary>
    private int Chain(out RectTransform[] chain, out Canvas? root)
    {
        // A canvas root is the outermost object with a canvas among this element and its ancestors.
        Transform? outer = null;
        root = null;
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } c) { outer = t; root = c; }
        chain = t_chain ?? new RectTransform[16];
        t_chain = null;
        int n = 0;
        var cur = this;
        while (true)
        {
            if (n == chain.Length) Array.Resize(ref chain, n * 2);
            chain[n++] = cur;
            if (cur.Transform == outer) return n;
            var parent = cur.ParentRect;
            if (parent is null) break;
            cur = parent;
        }
        root = null;
        return n;
    }

    private static void Release(RectTransform[] chain, int n)
    {
        Array.Clear(chain, 0, n);
        t_chain = chain;
    }

    /// <summary>The size of the top of a chain: a canvas root's, or that of an element without a parent element.</summary>
    private Vector2 TopSize(Canvas? root)
    {
        if (root is not null) return root.renderMode == RenderMode.ScreenSpaceOverlay ? Canvas.ReferenceSize : sizeDelta;
        // Placed in a parent of no size, the anchors add nothing.
        return sizeDelta;
    }

    /// <summary>This rectangle in its own frame (origin at the pivot), reference units.</summary>
    public Rect rect
    {
        get
        {
            var size = ComputeSize();
            return new Rect(-pivot * size, size);
        }
    }

    private Vector2 ParentSize()
    {
        var parent = ParentRect;
        return parent is null ? Vector2.Zero : parent.ComputeSize();
    }

    private Vector2 ComputeSize()
    {
        int n = Chain(out var chain, out var root);
        var size = chain[n - 1].TopSize(root);
        for (int i = n - 2; i >= 0; i--)
        {
            var e = chain[i];
            size = (e.anchorMax - e.anchorMin) * size + e.sizeDelta;
        }
        Release(chain, n);
        return size;
    }

    /// <summary>Where the pivot sits in the parent's frame when <see cref="anchoredPosition"/> is zero.</summary>
    private Vector2 AnchorReference(Vector2 parentSize, Vector2 parentPivot)
    {
        var parentMin = -parentPivot * parentSize;
        var aMin = parentMin + anchorMin * parentSize;
        var aMax = parentMin + anchorMax * parentSize;
        return aMin + (aMax - aMin) * pivot;
    }

    /// <summary>Scale and screen-plane turn of this element about its pivot.</summary>
    private Matrix3x2 ScaleRotation()
    {
        var s = Transform.LocalScale;
        float angle = Transform.LocalEulerAngles.Z * MathF.PI / 180f;
        var m = Matrix3x2.CreateScale(new Vector2(s.X, s.Y) * visualScale);
        return angle == 0f ? m : m * Matrix3x2.CreateRotation(angle);
    }

    /// <summary>
    /// Maps this element's own frame (origin at the pivot, y up) to canvas reference space. False when the element
    /// is on a world-space canvas whose anchor point is not in front of the camera.
    /// </summary>
    public bool TryGetLocalToReference(out Matrix3x2 matrix)
    {
        int n = Chain(out var chain, out var root);
        var top = chain[n - 1];
        if (root is not null)
        {
            if (!root.TryGetRootPlacement(out matrix, out _))
            {
                Release(chain, n);
                matrix = Matrix3x2.Identity;
                return false;
            }
        }
        else matrix = top.LocalMatrix(Vector2.Zero, Vector2.Zero);
        // Down the chain with the same sums as one level at a time: each child placed in its parent's size.
        var size = top.TopSize(root);
        for (int i = n - 2; i >= 0; i--)
        {
            var e = chain[i];
            matrix = e.LocalMatrix(size, chain[i + 1].pivot) * matrix;
            if (i > 0) size = (e.anchorMax - e.anchorMin) * size + e.sizeDelta;
        }
        Release(chain, n);
        return true;
    }

    /// <summary>This element's frame relative to its parent's frame, given the parent's size and pivot.</summary>
    internal Matrix3x2 LocalMatrix(Vector2 parentSize, Vector2 parentPivot) =>
        ScaleRotation() * Matrix3x2.CreateTranslation(AnchorReference(parentSize, parentPivot) + anchoredPosition);

    /// <summary>Own frame to viewport pixels (origin top left, y down).</summary>
    public bool TryGetLocalToScreen(out Matrix3x2 matrix)
    {
        if (!TryGetLocalToReference(out matrix)) return false;
        matrix *= Canvas.ReferenceToScreenMatrix;
        return true;
    }

    /// <summary>The four corners in reference units: lower left, upper left, upper right, lower right.</summary>
    public Vector2[] GetWorldCorners()
    {
        var r = rect;
        TryGetLocalToReference(out var m);
        return new[]
        {
            Vector2.Transform(new Vector2(r.xMin, r.yMin), m),
            Vector2.Transform(new Vector2(r.xMin, r.yMax), m),
            Vector2.Transform(new Vector2(r.xMax, r.yMax), m),
            Vector2.Transform(new Vector2(r.xMax, r.yMin), m),
        };
    }

    /// <summary>The bounding rectangle on the canvas in reference units (y up).</summary>
    public Rect GetWorldRect() => Rect.Bounding(GetWorldCorners());

    /// <summary>The bounding rectangle in viewport pixels (origin top left, y down).</summary>
    public Rect GetScreenRect()
    {
        var corners = GetWorldCorners();
        for (int i = 0; i < corners.Length; i++) corners[i] = Canvas.ReferenceToScreen(corners[i]);
        return Rect.Bounding(corners);
    }

    /// <summary>The pivot's position in viewport pixels. Setting it moves <see cref="anchoredPosition"/> so the pivot
    /// lands on that pixel (an emoji cloud placed at a fighter's screen point).</summary>
    public Vector2 ScreenPosition
    {
        get
        {
            TryGetLocalToScreen(out var m);
            return Vector2.Transform(Vector2.Zero, m);
        }
        set
        {
            var reference = Canvas.ScreenToReference(value);
            var parent = ParentRect;
            Vector2 local = reference, parentSize = Vector2.Zero, parentPivot = Vector2.Zero;
            if (parent is not null && parent.TryGetLocalToReference(out var pm) && Matrix3x2.Invert(pm, out var inv))
            {
                local = Vector2.Transform(reference, inv);
                parentSize = parent.ComputeSize();
                parentPivot = parent.pivot;
            }
            anchoredPosition = local - AnchorReference(parentSize, parentPivot);
        }
    }

    /// <summary>True when the viewport pixel lies inside this (possibly turned) rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 pixel)
    {
        if (!TryGetLocalToScreen(out var m) || !Matrix3x2.Invert(m, out var inv)) return false;
        return rect.Contains(Vector2.Transform(pixel, inv));
    }

    /// <summary>Turns the element in the screen plane so its x axis points at a viewport pixel.</summary>
    public void PointXAxisAt(Vector2 pixel)
    {
        var from = ScreenPosition;
        var d = pixel - from;
        if (d.LengthSquared() < 1e-8f) return;
        // Pixels run y down, the element's angle runs counter-clockwise with y up.
        float deg = MathF.Atan2(-d.Y, d.X) * 180f / MathF.PI;
        float parentDeg = 0f;
        for (var p = Transform.Parent; p is not null; p = p.Parent) parentDeg += p.LocalEulerAngles.Z;
        Transform.LocalEulerAngles = new Vector3(0, 0, deg - parentDeg);
    }

    /// <summary>Fixed size with both anchors at one point.</summary>
    public void SetSize(Vector2 size)
    {
        var span = (anchorMax - anchorMin) * ParentSize();
        sizeDelta = size - span;
    }

    /// <summary>Fills the parent's rectangle, inset by the margins (left, bottom) and (right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        offsetMin = new Vector2(left, bottom);
        offsetMax = new Vector2(-right, -top);
    }

    /// <summary>Anchors both corners at one fraction of the parent (0,0 lower left; 1,1 upper right) with a pivot.</summary>
    public void Anchor(Vector2 anchor, Vector2 pivotPoint, Vector2 position, Vector2 size)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotPoint;
        anchoredPosition = position;
        sizeDelta = size;
    }
}
