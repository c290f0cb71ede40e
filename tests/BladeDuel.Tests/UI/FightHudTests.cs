/*
 * Runs the target arrow, the panel that arms it and the score boards in a simulated scene, then
 * reads back their positions, colours and active state. xUnit builds the class anew for each test,
 * so a test gets its own ScreenFixture and Dispose ends it. Arrow and Board assemble a widget on
 * an inactive object and switch it on last. The tests then move targets or invoke fight events and
 * step frames through the fixture; the frame and second counts matter, because fades, delays and
 * slides are also read midway.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace BladeDuel.Tests.Screens;

public class FightHudTests : IDisposable
{
    private readonly ScreenFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Returns the arrow active but without a target. The image is handed out separately because
    /// the fade shows in its alpha, while position and turn are read from the root that carries the
    /// component.
    /// </summary>
    private static TargetIndication Arrow(out Image image)
    {
        var canvas = UI.CreateCanvas("Canvas");
        var root = UI.CreateRect(canvas, "Arrow", new Vector2(100, 100));
        image = UI.CreateImage(root, "Image", new Vector2(100, 100), Color.White);
        // Set up inactive, as the scene builds it, so its first activation sees the picture.
        root.GameObject.SetActive(false);
        var arrow = root.GameObject.AddComponent<TargetIndication>();
        arrow._indicator = image;
        root.GameObject.SetActive(true);
        return arrow;
    }

    // Camera at (0, 1, -8) looking along +Z on a 540 x 960 screen; the central box is 453.6 x 835.2 around (270, 480).
    [Theory]
    [InlineData(-40f, 1f, "left", 180f)]
    [InlineData(40f, 1f, "right", 0f)]
    [InlineData(0f, 60f, "top", 90f)]
    [InlineData(0f, -60f, "bottom", -90f)]
    public void The_arrow_sticks_to_the_central_box_on_the_targets_side_and_points_at_it(float x, float y, string edge, float angle)
    {
        var cam = ScreenFixture.MainCamera(new Vector3(0, 1, -8));
        var arrow = Arrow(out var image);
        var target = new GameObject("Target").Transform;
        target.Position = new Vector3(x, y, 0f);
        arrow.SetTarget(target);
        // Ten frames are enough for the fade-in to finish, which the alpha of 1 below relies on.
        _f.Frames(10);

        Assert.True(arrow._visible);
        Assert.Equal(1f, image.color.a, 3);
        // The box leaves 8 % of the width at each side and 6.5 % of the height above and below:
        // 540 * 0.08 = 43.2 and 960 * 0.065 = 62.4.
        var bounds = TargetIndication.CentralBounds(540, 960);
        Assert.Equal(43.2f, bounds.x, 3);
        Assert.Equal(62.4f, bounds.y, 3);
        Assert.Equal(453.6f, bounds.width, 3);
        Assert.Equal(835.2f, bounds.height, 3);
        var at = arrow.GetComponent<RectTransform>()!.ScreenPosition;
        var screen = cam.WorldToScreenPoint(target.Position);
        // Screen y runs down, so the top edge is bounds.y and the bottom edge bounds.yMax. The
        // place along the edge is checked for left, where it is the target's screen height clamped
        // to the box, and for top, where a target straight ahead in x lands on 270.
        switch (edge)
        {
            case "left": Assert.Equal(bounds.x, at.X, 1); Assert.Equal(Math.Clamp(screen.Y, bounds.y, bounds.yMax), at.Y, 1); break;
            case "right": Assert.Equal(bounds.xMax, at.X, 1); break;
            case "top": Assert.Equal(bounds.y, at.Y, 1); Assert.Equal(270f, at.X, 1); break;
            case "bottom": Assert.Equal(bounds.yMax, at.Y, 1); break;
        }
        float turned = arrow.Transform.LocalEulerAngles.Z;
        // Wraps the difference into -180 to 180 so that equal directions compare as equal: a turn
        // of 270 against -90 gives 360, then 0, 540, 180 and finally 0.
        float diff = MathF.Abs(((turned - angle) % 360f + 540f) % 360f - 180f);
        Assert.True(diff < 2f, $"arrow turned {turned}°, expected {angle}°");
    }

    [Fact]
    public void A_target_in_view_or_on_the_edge_hides_the_arrow_and_each_change_fades_from_the_far_end()
    {
        var cam = ScreenFixture.MainCamera(new Vector3(0, 1, -8));
        var arrow = Arrow(out var image);
        var target = new GameObject("Target").Transform;
        target.Position = new Vector3(0f, 1f, 0f);
        arrow.SetTarget(target);
        _f.Frames(10);
        Assert.False(arrow._visible);
        Assert.Equal(0f, image.color.a);

        // Exactly on the right edge of the view (viewport x = 1) still counts as visible.
        var edge = cam.ScreenToWorldPoint(new Vector3(540f, 480f, 8f));
        // Depth 8 puts the point on the z = 0 plane, as the camera stands at z = -8; 0.05 further
        // right is already out of view.
        Assert.True(TargetIndication.IsVisible(cam, edge));
        Assert.False(TargetIndication.IsVisible(cam, edge + new Vector3(0.05f, 0f, 0f)));

        target.Position = new Vector3(-40f, 1f, 0f);
        _f.Frames(2);
        Assert.True(arrow._visible);
        float reached = image.color.a;
        // The upper bound keeps the next check meaningful: a fade-out starting from at most 0.4
        // could not still be above 0.6 two frames later.
        Assert.InRange(reached, 0.01f, 0.4f);

        // Hidden early in the fade-in: the fade-out starts at full alpha, not from the alpha reached.
        target.Position = new Vector3(0f, 1f, 0f);
        _f.Frames(2);
        Assert.False(arrow._visible);
        Assert.True(image.color.a > 0.6f, $"alpha {image.color.a} after fading in to {reached}");
        _f.Frames(10);
        Assert.Equal(0f, image.color.a);
    }

    [Fact]
    public void The_fight_panel_arms_the_arrow_at_the_opponents_hips_two_seconds_after_the_start()
    {
        var fm = ScreenFixture.Fighters(new Vector3(-1, 1, 0), new Vector3(1, 1, 0));
        var arrow = Arrow(out _);
        var panel = new GameObject("Game").AddComponent<FightScreen>();
        panel._fighterIndication = arrow;
        // The arrow is assigned before this frame and the event invoked after it, so the panel has
        // had a frame to start listening.
        _f.Frames(1);

        fm.fightStartEvent.Invoke();
        Assert.False(arrow.GameObject.ActiveSelf);
        Assert.Same(fm.fighters[1].hips, arrow._target);
        // 1.9 s and then 0.2 s more bracket the two-second delay. The target is set at once; just
        // the activation waits.
        _f.RunSeconds(1.9f);
        Assert.False(arrow.GameObject.ActiveSelf);
        _f.RunSeconds(0.2f);
        Assert.True(arrow.GameObject.ActiveSelf);

        // It listened once: a second start does not hide it again.
        fm.fightStartEvent.Invoke();
        Assert.True(arrow.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_fight_with_one_fighter_never_arms_the_arrow()
    {
        var fm = ScreenFixture.Fighters(new Vector3(-1, 1, 0));
        var arrow = Arrow(out _);
        var panel = new GameObject("Game").AddComponent<FightScreen>();
        panel._fighterIndication = arrow;
        _f.Frames(1);
        fm.fightStartEvent.Invoke();
        // Three seconds outlast the delay. The arrow ends up active because the start did not hide
        // it either: without an opponent both hiding and aiming are skipped.
        _f.RunSeconds(3f);
        Assert.Null(arrow._target);
        Assert.True(arrow.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Builds a board whose fields are filled in before its object is activated, so its start-up
    /// sees the side, pips and slide settings.
    /// </summary>
    private static ScoreBoard Board(EPlayer side, int pips, bool move = false, Vector3 target = default, Vector2 start = default)
    {
        var go = new GameObject("Board");
        go.SetActive(false);
        go.AddComponent<RectTransform>().anchoredPosition = start;
        var text = new GameObject("Score");
        text.Transform.SetParent(go.Transform, false);
        text.AddComponent<Text>();
        var sb = go.AddComponent<ScoreBoard>();
        sb.player = side;
        sb._move = move;
        sb._targetPosition = target;
        sb._scorePoints = Enumerable.Range(0, pips).Select(i =>
        {
            var pip = new GameObject("Pip" + i).AddComponent<Image>();
            // Navy differs from the white of a scored pip, so a count of white pips starts at
            // zero.
            pip.color = UiPalette.Navy;
            return pip;
        }).ToArray();
        go.SetActive(true);
        return sb;
    }

    [Theory]
    [InlineData(4, 0, "0", 0)]
    [InlineData(4, 1, "1", 1)]
    [InlineData(4, 3, "3", 3)]
    [InlineData(2, 3, "3", 2)]  // more points than pips: every pip white, the number says the rest
    public void A_score_whitens_the_pips_up_to_it_and_shows_the_number(int pips, int score, string text, int white)
    {
        var fm = ScreenFixture.Fighters(new Vector3(-1, 1, 0), new Vector3(1, 1, 0));
        var board = Board(EPlayer.Player1, pips);
        fm.UpdateScoreEvent.Invoke(EPlayer.Player1, score);
        Assert.Equal(text, board._text!.text);
        Assert.Equal(white, board._scorePoints.Count(p => p.color == Color.White));

        // Pips are never turned back, and the other side's score leaves this board alone.
        fm.UpdateScoreEvent.Invoke(EPlayer.Player1, 0);
        Assert.Equal(white, board._scorePoints.Count(p => p.color == Color.White));
        fm.UpdateScoreEvent.Invoke(EPlayer.Player2, 7);
        // The 0 comes from the event before: a lower score does replace the number, though the
        // pips stay white.
        Assert.Equal("0", board._text!.text);
        Assert.Equal(0, board.Score);
    }

    [Fact]
    public void A_moving_board_slides_to_its_target_and_the_elastic_overshoot_is_cut_off()
    {
        // A fixed seed makes the random delay the same on each run.
        Rand.Seed(3);
        var board = Board(EPlayer.Player2, 3, move: true, target: new Vector3(300f, -40f, 0f), start: new Vector2(300f, 280f));
        var rt = board.GetComponent<RectTransform>()!;
        _f.Frames(5);
        Assert.Equal(280f, rt.anchoredPosition.Y);  // still in its random delay of 0.1 .. 0.3 s
        // The board comes down from 280 to -40, so an overshoot would show as a Y below -40. The
        // minimum over the frames catches one that the final position would hide.
        float lowest = float.MaxValue;
        for (int i = 0; i < 90; i++)
        {
            _f.Frames(1);
            lowest = Math.Min(lowest, rt.anchoredPosition.Y);
        }
        Assert.Equal(new Vector2(300f, -40f), rt.anchoredPosition);
        Assert.True(lowest >= -40f - 1e-3f, $"overshot to {lowest}");
    }
}
