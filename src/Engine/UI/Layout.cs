using System.Numerics;

namespace Engine.UI;

/// <summary>Something that places its children or sizes itself before drawing and raycasting.</summary>
public interface ILayoutController
{
    void SetLayout();
}

/// <summary>Base of the layout groups: places the active children (except those that ignore layout) in its rectangle.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutController
{
    public RectOffset padding;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    public abstract void SetLayout();

    /// <summary>The size this group needs for its children (for a size fitter).</summary>
    public abstract Vector2 GetPreferredSize();

    protected List<RectTransform> LayoutChildren()
    {
        var list = new List<RectTransform>();
        foreach (var child in Transform.Children)
        {
            if (!child.GameObject.ActiveSelf) continue;
            if (child.GameObject.GetComponent<LayoutElement>() is { ignoreLayout: true }) continue;
            var rt = child.GameObject.GetComponent<RectTransform>();
            if (rt is not null) list.Add(rt);
        }
        return list;
    }

    /// <summary>Puts a child's top-left corner at (left, top) from this rectangle's top-left corner, with a size.</summary>
    protected static void Place(RectTransform child, float left, float top, Vector2 size)
    {
        child.anchorMin = child.anchorMax = new Vector2(0f, 1f);
        child.sizeDelta = size;
        child.anchoredPosition = new Vector2(left + child.pivot.X * size.X, -(top + (1f - child.pivot.Y) * size.Y));
    }

    protected RectTransform OwnRect => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Places children in cells of one size, row by row from the upper left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public GridConstraint constraint = GridConstraint.FixedColumnCount;
    public int constraintCount = 3;

    /// <summary>Columns used for <paramref name="count"/> children in a rectangle of <paramref name="width"/>.</summary>
    public int Columns(int count, float width)
    {
        if (count <= 0) return 1;
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount: return Math.Max(1, constraintCount);
            case GridConstraint.FixedRowCount: return Math.Max(1, (count + Math.Max(1, constraintCount) - 1) / Math.Max(1, constraintCount));
            default:
                float avail = width - padding.horizontal + spacing.X;
                return Math.Max(1, (int)MathF.Floor(avail / MathF.Max(1e-3f, cellSize.X + spacing.X)));
        }
    }

    public override Vector2 GetPreferredSize()
    {
        int n = LayoutChildren().Count;
        int cols = Columns(n, OwnRect.rect.width);
        int usedCols = Math.Clamp(cols, 1, Math.Max(1, n));
        int rows = n == 0 ? 0 : (n + cols - 1) / cols;
        return new Vector2(
            padding.horizontal + usedCols * cellSize.X + Math.Max(0, usedCols - 1) * spacing.X,
            padding.vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y);
    }

    public override void SetLayout()
    {
        var children = LayoutChildren();
        int n = children.Count;
        if (n == 0) return;
        var r = OwnRect.rect;
        int cols = Columns(n, r.width);
        int usedCols = Math.Min(cols, n);
        int rows = (n + cols - 1) / cols;
        float needW = usedCols * cellSize.X + (usedCols - 1) * spacing.X;
        float needH = rows * cellSize.Y + (rows - 1) * spacing.Y;
        float startX = padding.left + (r.width - padding.horizontal - needW) * AnchorMath.H(childAlignment);
        float startY = padding.top + (r.height - padding.vertical - needH) * AnchorMath.VFromTop(childAlignment);
        for (int i = 0; i < n; i++)
        {
            int cx = i % cols, cy = i / cols;
            Place(children[i], startX + cx * (cellSize.X + spacing.X), startY + cy * (cellSize.Y + spacing.Y), cellSize);
        }
    }
}

/// <summary>Stacks children top to bottom (or left to right for <see cref="HorizontalLayoutGroup"/>).</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    /// <summary>Stretch every child across the group's width (vertical) or height (horizontal).</summary>
    public bool childForceExpandWidth = true;
    public bool childForceExpandHeight = true;

    protected abstract bool Vertical { get; }

    private static Vector2 SizeOf(RectTransform c) => c.rect.size;

    public override Vector2 GetPreferredSize()
    {
        var children = LayoutChildren();
        float along = 0f, across = 0f;
        foreach (var c in children)
        {
            var s = SizeOf(c);
            along += Vertical ? s.Y : s.X;
            across = MathF.Max(across, Vertical ? s.X : s.Y);
        }
        along += Math.Max(0, children.Count - 1) * spacing;
        return Vertical
            ? new Vector2(across + padding.horizontal, along + padding.vertical)
            : new Vector2(along + padding.horizontal, across + padding.vertical);
    }

    public override void SetLayout()
    {
        var children = LayoutChildren();
        if (children.Count == 0) return;
        var r = OwnRect.rect;
        float availW = r.width - padding.horizontal, availH = r.height - padding.vertical;
        var sizes = new List<Vector2>();
        float total = 0f;
        foreach (var c in children)
        {
            var s = SizeOf(c);
            if (Vertical && childForceExpandWidth) s.X = availW;
            if (!Vertical && childForceExpandHeight) s.Y = availH;
            sizes.Add(s);
            total += Vertical ? s.Y : s.X;
        }
        total += (children.Count - 1) * spacing;
        float h = AnchorMath.H(childAlignment), v = AnchorMath.VFromTop(childAlignment);
        float cursor = Vertical ? padding.top + (availH - total) * v : padding.left + (availW - total) * h;
        for (int i = 0; i < children.Count; i++)
        {
            var s = sizes[i];
            if (Vertical)
            {
                Place(children[i], padding.left + (availW - s.X) * h, cursor, s);
                cursor += s.Y + spacing;
            }
            else
            {
                Place(children[i], cursor, padding.top + (availH - s.Y) * v, s);
                cursor += s.X + spacing;
            }
        }
    }
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool Vertical => true;
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool Vertical => false;
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its own rectangle to the preferred size of its layout group (or its text).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.PreferredSize;

    public void Fit()
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null) return;
        Vector2 preferred;
        if (GetComponent<LayoutGroup>() is { } group) preferred = group.GetPreferredSize();
        else if (GetComponent<Text>() is { } text) preferred = new Vector2(text.preferredWidth, text.preferredHeight);
        else return;
        var size = rt.rect.size;
        if (horizontalFit == FitMode.PreferredSize) size.X = preferred.X;
        if (verticalFit == FitMode.PreferredSize) size.Y = preferred.Y;
        rt.SetSize(size);
    }
}

/// <summary>Runs size fitters (children first) and then layout groups (parents first) over a tree.</summary>
public static class LayoutRunner
{
    // Both passes run every frame over every canvas, and most of an interface's objects have neither a fitter nor a
    // group: each tree's fitters and groups are listed once in the walk's order and looked up again only after an
    // object, a component, a parent or a sibling order changed anywhere.
    private sealed class TreeLayout
    {
        public Shape Shape;
        public readonly List<ContentSizeFitter> Fitters = new();
        public readonly List<Behaviour> Groups = new();
    }

    // Every counter only grows, so equal counts mean nothing changed.
    private readonly record struct Shape(int Objects, int Parents, int Orders, int Components)
    {
        public static Shape Now => new(Runtime.ObjectSetVersion, Transform.HierarchyChanges, Transform.ChildOrderChanges, GameObject.ComponentSetChanges);
    }

    [ThreadStatic] private static Dictionary<Transform, TreeLayout>? t_trees;
    [ThreadStatic] private static Shape t_treesShape;

    public static void Run(Transform root)
    {
        var tree = TreeOf(root);
        // A listed component is reached when it and every object up to the root are switched on, as in a walk
        // that stops at switched-off objects.
        var fitters = tree.Fitters;
        for (int i = 0; i < fitters.Count; i++)
            if (fitters[i] is { IsDestroyed: false, Enabled: true } f && Reached(f.Transform, root)) f.Fit();
        var groups = tree.Groups;
        for (int i = 0; i < groups.Count; i++)
            if (groups[i] is { IsDestroyed: false, Enabled: true } g && Reached(g.Transform, root)) ((ILayoutController)g).SetLayout();
    }

    private static bool Reached(Transform t, Transform root)
    {
        for (var cur = t; ; cur = cur.Parent!)
        {
            if (!cur.GameObject.ActiveSelf) return false;
            if (cur == root) return true;
        }
    }

    private static TreeLayout TreeOf(Transform root)
    {
        var trees = t_trees ??= new Dictionary<Transform, TreeLayout>();
        var shape = Shape.Now;
        if (shape != t_treesShape)
        {
            t_treesShape = shape;
            // Trees of destroyed canvases are forgotten; the others keep their lists' room.
            foreach (var key in trees.Keys)
                if (key.GameObject.IsDestroyed) trees.Remove(key);
        }
        if (!trees.TryGetValue(root, out var tree)) trees[root] = tree = new TreeLayout();
        if (tree.Shape != shape)
        {
            tree.Fitters.Clear();
            tree.Groups.Clear();
            ListFitters(root, tree.Fitters);
            ListGroups(root, tree.Groups);
            tree.Shape = shape;
        }
        return tree;
    }

    // Children first, by index.
    private static void ListFitters(Transform t, List<ContentSizeFitter> into)
    {
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) ListFitters(children[i], into);
        var comps = t.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ContentSizeFitter f) into.Add(f);
    }

    // Parents first, by index.
    private static void ListGroups(Transform t, List<Behaviour> into)
    {
        var comps = t.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour and ILayoutController) into.Add((Behaviour)comps[i]);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) ListGroups(children[i], into);
    }
}
