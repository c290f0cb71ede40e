using System.Numerics;

namespace Engine.UI;

/// <summary>One drawn element of a frame, with everything the drawing pass and the raycast need.</summary>
public readonly struct UiElementEntry
{
    public UiElementEntry(Graphic graphic, Canvas canvas, Matrix3x2 localToScreen, Rect localRect, float alpha, bool blocksRaycasts, Rect? clip)
    {
        Graphic = graphic;
        Canvas = canvas;
        LocalToScreen = localToScreen;
        LocalRect = localRect;
        Alpha = alpha;
        BlocksRaycasts = blocksRaycasts;
        Clip = clip;
    }

    public Graphic Graphic { get; }
    public Canvas Canvas { get; }
    /// <summary>The element's own frame (origin at its pivot, y up, reference units) to viewport pixels.</summary>
    public Matrix3x2 LocalToScreen { get; }
    /// <summary>The element's rectangle in its own frame.</summary>
    public Rect LocalRect { get; }
    /// <summary>Product of the alphas of the canvas groups above (the graphic's own colour not included).</summary>
    public float Alpha { get; }
    public bool BlocksRaycasts { get; }
    /// <summary>Viewport-pixel rectangle that masks above clip this element to, if any.</summary>
    public Rect? Clip { get; }

    /// <summary>True when the viewport pixel lies on this element and inside its clip.</summary>
    public bool Contains(Vector2 pixel)
    {
        if (Clip is { } clip && !clip.Contains(pixel)) return false;
        if (!Matrix3x2.Invert(LocalToScreen, out var inv)) return false;
        return LocalRect.Contains(Vector2.Transform(pixel, inv));
    }
}

/// <summary>Walks every active canvas in drawing order (back to front) and lists its enabled graphics.</summary>
public static class UiTraversal
{
    /// <summary>Fills <paramref name="into"/> with every enabled graphic on an active object, back to front.</summary>
    public static void Collect(List<UiElementEntry> into)
    {
        into.Clear();
        var toScreen = Canvas.ReferenceToScreenMatrix;
        // Taken off the thread while in use: a projection callback could collect again.
        var canvases = _canvases ?? new List<Canvas>();
        _canvases = null;
        Canvas.FillRootCanvasesInDrawOrder(canvases);
        var camera = Engine.Rendering.Camera.main;
        foreach (var canvas in canvases)
        {
            // A world-space canvas belongs to the 3D picture: the camera's culling mask decides whether it shows.
            if (canvas.renderMode == RenderMode.WorldSpace && camera is not null && !camera.SeesLayer(canvas.GameObject.Layer)) continue;
            if (!canvas.TryGetRootPlacement(out var root, out var size)) continue;
            var rt = canvas.GetComponent<RectTransform>();
            var pivot = rt?.pivot ?? new Vector2(0.5f);
            Visit(canvas.Transform, canvas, root, size, pivot, 1f, true, null, toScreen, into);
        }
        canvases.Clear();
        _canvases = canvases;
    }

    [ThreadStatic] private static List<Canvas>? _canvases;

    private static void Visit(Transform t, Canvas canvas, Matrix3x2 toReference, Vector2 size, Vector2 pivot, float alpha, bool blocks,
        Rect? clip, Matrix3x2 toScreen, List<UiElementEntry> into)
    {
        var go = t.GameObject;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not CanvasGroup group || group.IsDestroyed || !group.Enabled) continue;
            alpha *= group.alpha;
            blocks &= group.blocksRaycasts;
        }
        var localToScreen = toReference * toScreen;
        var localRect = new Rect(-pivot * size, size);
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic { IsDestroyed: false, Enabled: true } g)
                into.Add(new UiElementEntry(g, canvas, localToScreen, localRect, alpha, blocks, clip));

        var mask = go.GetComponent<RectMask>();
        if (mask is { Enabled: true })
        {
            Span<Vector2> corners = stackalloc Vector2[4];
            corners[0] = Vector2.Transform(localRect.min, localToScreen);
            corners[1] = Vector2.Transform(localRect.max, localToScreen);
            corners[2] = Vector2.Transform(new Vector2(localRect.xMin, localRect.yMax), localToScreen);
            corners[3] = Vector2.Transform(new Vector2(localRect.xMax, localRect.yMin), localToScreen);
            var own = Rect.Bounding(corners);
            clip = clip is { } c ? Rect.Intersect(c, own) : own;
        }

        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.GameObject.ActiveSelf) continue;
            var crt = child.GameObject.GetComponent<RectTransform>();
            if (crt is null)
            {
                // A plain object inside a canvas passes its parent's rectangle through.
                Visit(child, canvas, toReference, size, pivot, alpha, blocks, clip, toScreen, into);
                continue;
            }
            var childSize = (crt.anchorMax - crt.anchorMin) * size + crt.sizeDelta;
            var childMatrix = crt.LocalMatrix(size, pivot) * toReference;
            Visit(child, canvas, childMatrix, childSize, crt.pivot, alpha, blocks, clip, toScreen, into);
        }
    }
}
