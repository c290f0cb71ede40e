using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Keeps the fighters' floating labels (name tags and HP bars) readable: each stays inside the picture, and labels of
/// different fighters that would overlap (the fighters close together) are pushed apart vertically, the higher one
/// up and the lower one down. Works in the picture only; the labels still follow their fighters in the world.
/// </summary>
public class LabelSpacing : Behaviour
{
    public FightManager? fightManager;
    /// <summary>Space kept between two labels and from the picture's edges, in interface units.</summary>
    public float gap = 12f;

    private readonly List<(Canvas Canvas, int Owner)> _labels = new();
    private readonly List<(Vector2 Centre, Vector2 Size)> _rects = new();
    private readonly List<Vector2> _centres = new();

    public override void LateUpdate()
    {
        var fm = fightManager ??= FightManager.Existing;
        if (fm is null) return;
        _labels.Clear();
        for (int i = 0; i < fm.fighters.Length; i++)
        {
            var f = fm.fighters[i];
            if (f.nameUI is { IsAlive: true } tag && tag.GameObject.ActiveInHierarchy && tag.GetComponentInParent<Canvas>() is { } c1) _labels.Add((c1, i));
            if (f.player?.HpBar is { IsAlive: true } bar && bar.GameObject.ActiveInHierarchy && bar.GetComponentInParent<Canvas>() is { } c2) _labels.Add((c2, i));
        }
        Arrange(_labels, _rects, _centres, Canvas.ReferenceSize, gap);
    }

    /// <summary>Nudges each label of <paramref name="labels"/> inside <paramref name="picture"/> and apart from the
    /// labels of other owners.</summary>
    public static void Arrange(List<(Canvas Canvas, int Owner)> labels, List<(Vector2 Centre, Vector2 Size)> rects, List<Vector2> centres,
        Vector2 picture, float gap)
    {
        rects.Clear();
        foreach (var (canvas, _) in labels)
            rects.Add(canvas.TryGetWorldLabelRect(out var c, out var s) ? (c, s) : (new Vector2(float.NaN), Vector2.Zero));
        centres.Clear();
        for (int i = 0; i < rects.Count; i++) centres.Add(rects[i].Centre);
        // A few rounds settle two or four labels.
        for (int round = 0; round < 4; round++)
        {
            for (int i = 0; i < centres.Count; i++)
                for (int j = i + 1; j < centres.Count; j++)
                {
                    if (labels[i].Owner == labels[j].Owner || float.IsNaN(centres[i].X) || float.IsNaN(centres[j].X)) continue;
                    var a = rects[i].Size / 2f + new Vector2(gap / 2f);
                    var b = rects[j].Size / 2f + new Vector2(gap / 2f);
                    var d = centres[j] - centres[i];
                    float overlapX = a.X + b.X - MathF.Abs(d.X), overlapY = a.Y + b.Y - MathF.Abs(d.Y);
                    if (overlapX <= 0f || overlapY <= 0f) continue;
                    // The higher label goes up, the lower down (ties: the first owner's label stays lower).
                    float sign = d.Y > 0f || (d.Y == 0f && labels[j].Owner > labels[i].Owner) ? 1f : -1f;
                    centres[i] = centres[i] - new Vector2(0f, sign * overlapY / 2f);
                    centres[j] = centres[j] + new Vector2(0f, sign * overlapY / 2f);
                }
            for (int i = 0; i < centres.Count; i++)
            {
                if (float.IsNaN(centres[i].X)) continue;
                var half = rects[i].Size / 2f + new Vector2(gap);
                centres[i] = new Vector2(
                    Math.Clamp(centres[i].X, half.X, Math.Max(half.X, picture.X - half.X)),
                    Math.Clamp(centres[i].Y, half.Y, Math.Max(half.Y, picture.Y - half.Y)));
            }
        }
        for (int i = 0; i < labels.Count; i++)
            labels[i].Canvas.screenNudge = float.IsNaN(centres[i].X) ? Vector2.Zero : centres[i] - rects[i].Centre;
    }
}
