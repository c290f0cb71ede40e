using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>How a canvas is placed on the screen.</summary>
public enum RenderMode
{
    /// <summary>Covers the viewport; the 1080×1920 reference layout scaled by viewport height / 1920.</summary>
    ScreenSpaceOverlay,
    /// <summary>A rectangle of <see cref="RectTransform.sizeDelta"/> reference units centred on the screen point of
    /// the canvas object's world position (labels and bars over fighters).</summary>
    WorldSpace,
}

/// <summary>
/// The root of a tree of interface elements. Every element below it is a scene object with a
/// <see cref="RectTransform"/>; sibling order decides drawing order (later siblings on top), canvases draw by
/// <see cref="sortingOrder"/> and then hierarchy order.
/// <para>Reference space: units of the 1080×1920 portrait layout, origin at the canvas's lower-left corner, y up.
/// Screen space: viewport pixels, origin top left, y down (as <see cref="Input.PointerPosition"/>).</para>
/// </summary>
public sealed class Canvas : Behaviour
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;

    /// <summary>Canvases with a higher order draw on top and are hit first.</summary>
    public int sortingOrder;

    /// <summary>World-space canvases: extra size factor on top of the canvas scale.</summary>
    public float worldScale = 1f;

    /// <summary>A world-space canvas is drawn this far (reference units) from its object's screen point: room made
    /// between floating labels, or a label kept inside the picture.</summary>
    public Vector2 screenNudge;

    /// <summary>Where a world-space canvas's rectangle lies before its nudge (reference units, centre and size);
    /// false when its object is not in front of the camera or the canvas is not world-space.</summary>
    public bool TryGetWorldLabelRect(out Vector2 centre, out Vector2 size)
    {
        centre = size = Vector2.Zero;
        if (renderMode != RenderMode.WorldSpace || ProjectWorld(Transform.Position) is not { } p) return false;
        var rt = GetComponent<RectTransform>();
        var scale = new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y) * worldScale;
        size = (rt?.sizeDelta ?? new Vector2(100, 100)) * scale;
        centre = ScreenToReference(new Vector2(p.X, p.Y));
        return true;
    }

    /// <summary>World-space canvases: maps a world point to (pixel x, pixel y, depth), or null when it is not in
    /// front of the camera. Null here uses <see cref="DefaultWorldToScreen"/>.</summary>
    public Func<Vector3, Vector3?>? worldToScreen;

    /// <summary>The projection every world-space canvas and <see cref="WorldAnchor"/> uses unless it has its own.
    /// Null uses the main camera's <see cref="Camera.WorldToScreenPoint(System.Numerics.Vector3)"/>.</summary>
    public static Func<Vector3, Vector3?>? DefaultWorldToScreen;

    /// <summary>Viewport size in pixels (the host publishes it with the input).</summary>
    public static Vector2 ViewportSize => Runtime.HasCurrent
        ? new Vector2(Math.Max(1, Runtime.Current.CurrentInput.ScreenWidth), Math.Max(1, Runtime.Current.CurrentInput.ScreenHeight))
        : new Vector2(540, 960);

    /// <summary>Pixels per reference unit: viewport height / 1920.</summary>
    public static float ScaleFactor => ViewportSize.Y / ReferenceHeight;

    /// <summary>Size of a screen-space canvas in reference units (1080×1920 on a 9:16 viewport).</summary>
    public static Vector2 ReferenceSize => new(ViewportSize.X / ScaleFactor, ReferenceHeight);

    /// <summary>Reference point (y up) to viewport pixel (y down).</summary>
    public static Vector2 ReferenceToScreen(Vector2 reference) =>
        new(reference.X * ScaleFactor, ViewportSize.Y - reference.Y * ScaleFactor);

    /// <summary>Viewport pixel (y down) to reference point (y up).</summary>
    public static Vector2 ScreenToReference(Vector2 pixel) =>
        new(pixel.X / ScaleFactor, (ViewportSize.Y - pixel.Y) / ScaleFactor);

    /// <summary>Reference space to viewport pixels.</summary>
    public static Matrix3x2 ReferenceToScreenMatrix
    {
        get
        {
            float s = ScaleFactor;
            return new Matrix3x2(s, 0, 0, -s, 0, ViewportSize.Y);
        }
    }

    /// <summary>Projects a world point with the canvas's projection; null behind the camera or without one.</summary>
    public Vector3? ProjectWorld(Vector3 world) => Project(worldToScreen, world);

    internal static Vector3? Project(Func<Vector3, Vector3?>? projection, Vector3 world)
    {
        var f = projection ?? DefaultWorldToScreen;
        if (f is not null) return f(world);
        var cam = Camera.main;
        if (cam is null) return null;
        var p = cam.WorldToScreenPoint(world);
        return p.Z > 0f ? p : null;
    }

    /// <summary>The canvas object's placement in reference space (local origin at its pivot) and its size; false
    /// when a world-space canvas is not in front of the camera.</summary>
    public bool TryGetRootPlacement(out Matrix3x2 localToReference, out Vector2 size)
    {
        var rt = GetComponent<RectTransform>();
        if (renderMode == RenderMode.ScreenSpaceOverlay)
        {
            size = ReferenceSize;
            localToReference = Matrix3x2.CreateTranslation(size * 0.5f);
            if (rt is not null) localToReference = Matrix3x2.CreateTranslation((rt.pivot - new Vector2(0.5f)) * size) * localToReference;
            return true;
        }
        size = rt?.sizeDelta ?? new Vector2(100, 100);
        var p = ProjectWorld(Transform.Position);
        if (p is null)
        {
            localToReference = Matrix3x2.Identity;
            return false;
        }
        var refPoint = ScreenToReference(new Vector2(p.Value.X, p.Value.Y)) + screenNudge;
        var scale = new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y) * worldScale;
        localToReference = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(refPoint);
        return true;
    }

    public override void OnEnable() => UIRegistry.Add(this);
    public override void OnDisable() => UIRegistry.Remove(this);

    /// <summary>Enabled canvases on active objects that are not inside another canvas, in drawing order.</summary>
    public static List<Canvas> GetRootCanvasesInDrawOrder()
    {
        var list = new List<Canvas>();
        FillRootCanvasesInDrawOrder(list);
        return list;
    }

    // Hierarchy keys reused by every sort: the frame loop sorts the canvases twice a frame.
    [ThreadStatic] private static List<List<int>>? _keyPool;
    [ThreadStatic] private static List<Canvas>? _forceUpdateList;

    /// <summary>Fills <paramref name="into"/> (cleared first) with what <see cref="GetRootCanvasesInDrawOrder"/>
    /// returns, without allocating once the pools have grown.</summary>
    internal static void FillRootCanvasesInDrawOrder(List<Canvas> into)
    {
        into.Clear();
        var all = UIRegistry.Canvases;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsActiveAndEnabled) continue;
            var parent = c.Transform.Parent;
            if (parent is not null && parent.GameObject.GetComponentInParent<Canvas>() is not null) continue;
            into.Add(c);
        }
        var keys = _keyPool ??= new List<List<int>>();
        while (keys.Count < into.Count) keys.Add(new List<int>());
        for (int i = 0; i < into.Count; i++) HierarchyKey(into[i].Transform, keys[i]);
        // Insertion sort: stable, and the same order the list sort gave for the handful of canvases a scene has.
        for (int i = 1; i < into.Count; i++)
        {
            var canvas = into[i];
            var key = keys[i];
            int j = i - 1;
            while (j >= 0 && Compare(into[j], keys[j], canvas, key) > 0)
            {
                into[j + 1] = into[j];
                keys[j + 1] = keys[j];
                j--;
            }
            into[j + 1] = canvas;
            keys[j + 1] = key;
        }
    }

    private static int Compare(Canvas a, List<int> keyA, Canvas b, List<int> keyB)
    {
        int o = a.sortingOrder.CompareTo(b.sortingOrder);
        return o != 0 ? o : CompareKeys(keyA, keyB);
    }

    /// <summary>Runs every layout group and size fitter of every active canvas (the event system and the drawing
    /// layer call this each frame; tests call it after building).</summary>
    public static void ForceUpdateCanvases()
    {
        // Taken off the thread while in use, so a layout controller that asks again gets a list of its own.
        var list = _forceUpdateList ?? new List<Canvas>();
        _forceUpdateList = null;
        FillRootCanvasesInDrawOrder(list);
        foreach (var c in list) LayoutRunner.Run(c.Transform);
        list.Clear();
        _forceUpdateList = list;
    }

    private static void HierarchyKey(Transform t, List<int> key)
    {
        key.Clear();
        for (var cur = t; cur is not null; cur = cur.Parent) key.Add(cur.GetSiblingIndex());
        key.Reverse();
    }

    private static int CompareKeys(List<int> a, List<int> b)
    {
        for (int i = 0; i < Math.Min(a.Count, b.Count); i++)
            if (a[i] != b[i]) return a[i].CompareTo(b[i]);
        return a.Count.CompareTo(b.Count);
    }
}

/// <summary>Canvases of the current runtime, kept as they enable and disable.</summary>
internal static class UIRegistry
{
    private static int _runtimeId = -1;
    private static readonly List<Canvas> _canvases = new();

    public static IReadOnlyList<Canvas> Canvases { get { Sync(); return _canvases; } }

    private static void Sync()
    {
        int id = Runtime.HasCurrent ? Runtime.Current.Id : -1;
        if (id == _runtimeId) return;
        _runtimeId = id;
        _canvases.Clear();
    }

    public static void Add(Canvas c) { Sync(); if (!_canvases.Contains(c)) _canvases.Add(c); }
    public static void Remove(Canvas c) { Sync(); _canvases.Remove(c); }
}
