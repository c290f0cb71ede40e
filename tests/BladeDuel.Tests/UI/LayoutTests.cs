/*
 * Checks where interface elements end up, from anchors and parent transforms through grids, stacks
 * and text wrapping to canvases placed in a world. Most tests build a small tree under the
 * fixture's canvas, run a layout pass where a layout group is involved, and compare rectangles
 * with values worked out by hand. Two spaces are in play: world rectangles use 1080 × 1920
 * reference units with y going up, while screen rectangles use viewport pixels with y going down.
 * The canvas scale factor links the two.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Xunit;

namespace BladeDuel.Tests.Interface;

public class LayoutTests : UiFixture
{
    public static TheoryData<int, int, float[], float[]> AnchorCases => new()
    {
        // viewport, then anchorMin.xy anchorMax.xy pivot.xy anchoredPos.xy sizeDelta.xy, then the pixel rect x y w h.
        // Top-right corner, 20/30 units in, at half scale.
        { 540, 960, new float[] { 1, 1, 1, 1, 1, 1, -20, -30, 200, 100 }, new float[] { 430, 15, 100, 50 } },
        // Centred with a pivot at the lower left, a third of the scale.
        { 360, 640, new float[] { .5f, .5f, .5f, .5f, 0, 0, 0, 0, 300, 600 }, new float[] { 180, 120, 100, 200 } },
        // Stretched across the bottom quarter with 40-unit side margins.
        { 540, 960, new float[] { 0, 0, 1, .25f, .5f, .5f, 0, 0, -80, 0 }, new float[] { 20, 720, 500, 240 } },
        // Full-screen stretch at full scale.
        { 1080, 1920, new float[] { 0, 0, 1, 1, .5f, .5f, 0, 0, 0, 0 }, new float[] { 0, 0, 1080, 1920 } },
    };

    /// <summary>
    /// In the first case the right edge is at 1080 - 20 = 1060 units and the left at 860, which is
    /// pixel 430 at half scale; the top lies 30 units down, at pixel 15. The viewports used all
    /// have the 9:16 shape of the reference, so height / 1920 equals width / 1080.
    /// </summary>
    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void Anchors_pivots_and_offsets_map_to_viewport_pixels_under_the_letterbox_scale(int w, int h, float[] p, float[] px)
    {
        Host.NextInput.ScreenWidth = w;
        Host.NextInput.ScreenHeight = h;
        // The new screen size arrives with the input of a frame, so a frame must run before
        // anything is measured.
        Host.Step();
        var rt = UI.CreateRect(Canvas, "Element", Vector2.Zero);
        rt.anchorMin = new(p[0], p[1]);
        rt.anchorMax = new(p[2], p[3]);
        rt.pivot = new(p[4], p[5]);
        rt.anchoredPosition = new(p[6], p[7]);
        rt.sizeDelta = new(p[8], p[9]);
        AssertRect(new Rect(px[0], px[1], px[2], px[3]), rt.GetScreenRect());
        Assert.Equal(h / 1920f, Canvas.ScaleFactor, 5);
    }

    [Fact]
    public void Offsets_scale_and_rotation_compose_through_parents()
    {
        var parent = UI.CreateRect(Canvas, "Parent", new Vector2(400, 200), new Vector2(100, 0));
        var child = UI.CreateRect(parent, "Child", Vector2.Zero);
        // The margins go left, bottom, right, top. The right and top ones turn negative in
        // offsetMax, because offsets are measured from the anchors towards positive x and y.
        child.Stretch(10, 20, 30, 40);
        Assert.Equal(new Vector2(10, 20), child.offsetMin);
        Assert.Equal(new Vector2(-30, -40), child.offsetMax);
        // Parent spans 440..840 x 860..1060 in reference units; the child is inset by the margins.
        AssertRect(new Rect(450, 880, 360, 140), child.GetWorldRect());

        // Scaling works about the parent's pivot at (640, 960). The child's left edge was 190 to
        // the left of it and is now 380, so x = 260; its bottom edge goes from 80 below to 160
        // below, so y = 800.
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        AssertRect(new Rect(260, 800, 720, 280), child.GetWorldRect());

        // The scale is put back first, so that the next check sees the rotation alone.
        parent.Transform.LocalScale = Vector3.One;
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        // A quarter turn about the parent's centre (640, 960) swaps width and height.
        var r = child.GetWorldRect();
        Assert.Equal(140, r.width, 2);
        Assert.Equal(360, r.height, 2);
    }

    [Fact]
    public void Screen_position_places_the_pivot_on_a_pixel_inside_any_parent()
    {
        var parent = UI.CreateRect(Canvas, "Parent", new Vector2(300, 300), new Vector2(-200, 300));
        // With a moved and scaled parent, setting the screen position has to undo the parent's
        // transform as well as the canvas scale.
        parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var child = UI.CreateRect(parent, "Child", new Vector2(50, 50));
        // Anchoring to a corner makes sure that the anchor's own place is taken into account too.
        child.anchorMin = child.anchorMax = new Vector2(0, 1);
        child.ScreenPosition = new Vector2(400, 100);
        var back = child.ScreenPosition;
        Assert.Equal(400, back.X, 3);
        Assert.Equal(100, back.Y, 3);
        // The child is 50 units wide, halved by the parent and again by the canvas, so it reaches
        // 6.25 pixels either side of (400, 100). A point 5 pixels off is just inside.
        Assert.True(child.ContainsScreenPoint(new Vector2(405, 95)));
    }

    [Fact]
    public void Grid_places_active_children_row_by_row_with_padding_spacing_and_alignment()
    {
        var gridRect = UI.CreateRect(Canvas, "Grid", new Vector2(500, 400));
        // Anchor and pivot at the top left pin the grid's corner to the canvas corner, which keeps
        // the expected numbers simple.
        gridRect.anchorMin = gridRect.anchorMax = new Vector2(0, 1);
        gridRect.pivot = new Vector2(0, 1);
        var grid = gridRect.GameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 50);
        grid.spacing = new Vector2(10, 20);
        // The 5 is the left padding and the 7 the top one, as the expected positions show.
        grid.padding = new RectOffset(5, 0, 7, 0);
        grid.constraintCount = 3;
        var cells = Enumerable.Range(0, 6).Select(i => UI.CreateRect(gridRect, "Cell" + i, Vector2.One)).ToList();
        // An inactive child takes no slot: cells 2 and 3 move up to fill the first row, and cell 4
        // opens the second.
        cells[1].GameObject.SetActive(false);
        // No frame is stepped here, so the layout has to be forced before rectangles are read.
        Canvas.ForceUpdateCanvases();

        // Reference space: the grid's top-left corner is at (0, 1920); rows go down.
        AssertRect(new Rect(5, 1920 - 7 - 50, 100, 50), cells[0].GetWorldRect());
        AssertRect(new Rect(115, 1863, 100, 50), cells[2].GetWorldRect());
        AssertRect(new Rect(225, 1863, 100, 50), cells[3].GetWorldRect());
        AssertRect(new Rect(5, 1920 - 7 - 50 - 70, 100, 50), cells[4].GetWorldRect());

        grid.childAlignment = TextAnchor.UpperCenter;
        Canvas.ForceUpdateCanvases();
        // Three columns take 320 of the 495 left after padding: centred, the block starts 87.5 in.
        Assert.Equal(5 + 87.5f, cells[0].GetWorldRect().x, 3);
        // Five active cells in three columns need two rows: 3 × 100 + 2 × 10 = 320 wide and 2 × 50
        // + 20 = 120 high, plus padding.
        Assert.Equal(new Vector2(320 + 5, 120 + 7), grid.GetPreferredSize());
    }

    [Fact]
    public void Vertical_group_stacks_rows_and_the_fitter_grows_the_content()
    {
        // The height of 10 is a throwaway value, which the fitter replaces with 310.
        var content = UI.CreateRect(Canvas, "Content", new Vector2(600, 10));
        content.anchorMin = content.anchorMax = new Vector2(0.5f, 1);
        content.pivot = new Vector2(0.5f, 1);
        var group = content.GameObject.AddComponent<VerticalLayoutGroup>();
        group.spacing = 10;
        group.padding = new RectOffset(20, 20, 30, 0);
        content.GameObject.AddComponent<ContentSizeFitter>();
        // The group keeps the heights of the rows but overrides their width of 50 with the inner
        // width, 600 - 20 - 20 = 560.
        var rows = new[] { 80f, 120f, 60f }.Select((h, i) => UI.CreateRect(content, "Row" + i, new Vector2(50, h))).ToList();
        Canvas.ForceUpdateCanvases();

        Assert.Equal(30 + 80 + 10 + 120 + 10 + 60, content.rect.height, 3);
        var r1 = rows[1].GetWorldRect();
        Assert.Equal(560, r1.width, 3);
        // A rectangle's y is its lower edge, so the row's own height of 120 is subtracted as well.
        Assert.Equal(1920 - 30 - 80 - 10 - 120, r1.y, 3);
        Assert.Equal(240 + 20, r1.x, 3);
    }

    [Fact]
    public void Text_wraps_on_spaces_and_best_fit_shrinks_until_it_fits()
    {
        var text = UI.CreateText(Canvas, "T", "aaa bbb ccc", 10, new Vector2(45, 100), Engine.Rendering.Color.White);
        // Monospace estimate: 0.65 × 10 per bold character; "aaa bbb" is 45.5 wide, so every word gets a line.
        var (lines, size) = text.Layout();
        Assert.Equal(new[] { "aaa", "bbb", "ccc" }, lines);
        Assert.Equal(10, size);

        // A single word cannot wrap. At size 10 it would be 65 wide, so the size must drop to
        // about 6.9 or less, which the minimum of 4 allows.
        text.text = "abcdefghij";
        text.bestFit = true;
        text.minFontSize = 4;
        (lines, size) = text.Layout();
        Assert.True(size * 0.65f * 10 <= 45f, $"size {size}");
        Assert.Single(lines);
    }

    [Fact]
    public void Deep_elements_are_placed_through_every_level_and_a_nested_canvas_is_no_root()
    {
        // Twenty levels, each stretched 5 units inside its parent; one in the middle carries a canvas of its own.
        var top = UI.CreateRect(Canvas, "Top", new Vector2(600, 800), new Vector2(40, -60));
        var cur = top;
        for (int level = 1; level <= 20; level++)
        {
            cur = UI.CreateRect(cur, "Level" + level, Vector2.Zero);
            cur.Stretch(5, 5, 5, 5);
            // The inner canvas must not become a new origin for the levels below it; the final
            // rectangle would then be wrong.
            if (level == 7) cur.GameObject.AddComponent<Canvas>();
        }
        // The top spans 280..880 x 500..1300 in reference units (centred at 580, 900).
        AssertRect(new Rect(280 + 100, 500 + 100, 400, 600), cur.GetWorldRect());
        // Twenty levels take 5 units per side each, 100 in all, so 600 × 800 shrinks to 400 × 600.
        Assert.Equal(new Vector2(400, 600), cur.rect.size);
        // Scaling the direct parent after the first reading checks that a change high up reaches
        // an element already placed. Everything shares the centre (580, 900), so the rectangle
        // halves about that point.
        var tilted = cur.Transform.Parent!.GameObject.GetComponent<RectTransform>()!;
        tilted.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        AssertRect(new Rect(580 - 100, 900 - 150, 200, 300), cur.GetWorldRect());
    }

    /// <summary>
    /// Each text must match a case label in the test below; one without a match would only check an
    /// unchanged tree.
    /// </summary>
    public static TheoryData<string> TreeChanges => new()
    {
        "row switched off", "row switched off and on again", "rows reordered", "row added", "row moved out",
        "fitter added", "holder switched off while a row is added, then on",
    };

    [Theory]
    [MemberData(nameof(TreeChanges))]
    public void A_layout_pass_after_the_tree_changed_places_as_a_first_pass_would(string change)
    {
        var holder = UI.CreateRect(Canvas, "Holder", Vector2.Zero);
        holder.Stretch();
        var content = UI.CreateRect(holder, "Content", new Vector2(600, 10));
        content.anchorMin = content.anchorMax = new Vector2(0.5f, 1);
        content.pivot = new Vector2(0.5f, 1);
        var group = content.GameObject.AddComponent<VerticalLayoutGroup>();
        group.spacing = 10;
        group.padding = new RectOffset(20, 20, 30, 0);
        // This case runs its first pass without the fitter, so the content is still 10 high when
        // the fitter arrives.
        if (change != "fitter added") content.GameObject.AddComponent<ContentSizeFitter>();
        var rows = new[] { 80f, 120f, 60f }.Select((h, i) => UI.CreateRect(content, "Row" + i, new Vector2(50, h))).ToList();
        // This first pass matters: it gives the layout something to remember, which the change
        // below must then make out of date.
        Canvas.ForceUpdateCanvases();

        // A separate list of the rows in their expected order from top to bottom, which each case
        // adjusts together with the tree.
        var expected = rows.ToList();
        switch (change)
        {
            case "row switched off":
                rows[1].GameObject.SetActive(false);
                expected.Remove(rows[1]);
                break;
            case "row switched off and on again":
                rows[1].GameObject.SetActive(false);
                // A pass while the row is off makes the layout close the gap, so switching the row
                // on must open it again.
                Canvas.ForceUpdateCanvases();
                rows[1].GameObject.SetActive(true);
                break;
            case "rows reordered":
                rows[2].Transform.SetSiblingIndex(0);
                expected = new() { rows[2], rows[0], rows[1] };
                break;
            case "row added":
                expected.Add(UI.CreateRect(content, "Row3", new Vector2(50, 40)));
                break;
            case "row moved out":
                // The row goes to the holder, which has no layout group, so the stack must no
                // longer count it.
                rows[0].Transform.SetParent(holder.Transform, false);
                expected.Remove(rows[0]);
                break;
            case "fitter added":
                content.GameObject.AddComponent<ContentSizeFitter>();
                break;
            case "holder switched off while a row is added, then on":
                holder.GameObject.SetActive(false);
                expected.Add(UI.CreateRect(content, "Row3", new Vector2(50, 40)));
                Canvas.ForceUpdateCanvases();
                // Under an inactive holder the pass leaves the content alone: it stays 310 high
                // although a fourth row was added.
                Assert.Equal(30 + 80 + 10 + 120 + 10 + 60, content.rect.height, 3);
                holder.GameObject.SetActive(true);
                break;
        }
        Canvas.ForceUpdateCanvases();

        // Rows stack from 30 units below the top, 10 apart; the fitter makes the content as tall as the stack.
        float top = 30;
        foreach (var row in expected)
        {
            // Heights are read from the rows themselves. For the unchanged three rows, top goes
            // 30, 120, 250, 320.
            float height = row.rect.height;
            var r = row.GetWorldRect();
            Assert.Equal(1920 - top - height, r.y, 3);
            Assert.Equal(560, r.width, 3);
            top += height + 10;
        }
        // The loop adds a gap after the last row too, so 10 comes off; the bottom padding is 0.
        Assert.Equal(top - 10, content.rect.height, 3);
    }

}

public class WorldPlacementTests : UiFixture
{
    [Fact]
    public void World_canvases_and_anchors_follow_the_projection_and_vanish_behind_the_camera()
    {
        Vector3? Project(Vector3 p) => p.Z < 0 ? null : new Vector3(p.X, p.Y, p.Z);
        var bar = UI.CreateWorldCanvas("HpBar", new Vector2(200, 40));
        bar.worldToScreen = Project;
        var fill = Box(bar, "Fill", Vector2.Zero);
        // The image has no size of its own and stretches over the bar, so its rectangle shows
        // where the canvas was placed.
        fill.RectTransform.Stretch();
        bar.Transform.Position = new Vector3(100, 300, 5);
        // Centred on pixel (100, 300), 200×40 units at half scale.
        AssertRect(new Rect(50, 290, 100, 20), fill.RectTransform.GetScreenRect());
        Assert.Equal("Fill", Assert.Single(Raycast(new Vector2(100, 300))).gameObject!.Name);

        // With no projected point, the bar must not be hit at the pixel it covered a moment ago.
        bar.Transform.Position = new Vector3(100, 300, -1);
        Assert.Empty(Raycast(new Vector2(100, 300)));

        var label = Box(Canvas, "Label", new Vector2(80, 80));
        var anchor = label.GameObject.AddComponent<WorldAnchor>();
        anchor.worldToScreen = Project;
        anchor.worldPoint = new Vector3(400, 200, 3);
        // The offset shifts the label from 200 to 150 in y.
        anchor.offset = new Vector3(0, -50, 0);
        // The anchor moves its label when a frame runs, so a step is needed after each change of
        // the point.
        Host.Step();
        Assert.Equal(new Vector2(400, 150), label.RectTransform.ScreenPosition);
        Assert.True(anchor.IsOnScreen);
        anchor.worldPoint = new Vector3(400, 200, -3);
        Host.Step();
        Assert.False(anchor.IsOnScreen);
        // The label was last placed at this pixel, so an empty result shows that it is hidden and
        // not just left behind.
        Assert.Empty(Raycast(new Vector2(400, 150)));
    }
}
