/*
 * Builds a small scene that exercises the off-screen arrow and the score boards without a fight.
 * Build creates the camera, the light, the ball and the canvas, then hands the two boards to the
 * HudDemoLoop on the ball. From then on the loop's Update drives everything: it places the ball
 * from the game time and calls OnScore on one board at intervals. The arrow follows the ball's
 * transform, so the two are linked only through SetTarget.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// The fight HUD on its own (--demo hud): a spiked ball wanders in and out of the picture on a slow loop while the
/// off-screen arrow follows it along the edge of the central box, under two score boards that count up.
/// </summary>
public static class HudDemo
{
    public static void Build(Scene scene)
    {
        var cameraGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraGo.Transform.Position = new Vector3(0f, 1f, -8f);
        cameraGo.AddComponent<Camera>().fieldOfView = 60f;
        var light = new GameObject("Light");
        light.Transform.Rotation = MathUtil.FromEuler(50, -30, 0);
        light.AddComponent<Light>();

        var target = HazardTemplates.SpikedBall.Instantiate(new Vector3(0f, 1f, 0f), Quaternion.Identity);
        // The ball's own wandering is switched off, since HudDemoLoop writes the position each
        // frame and the two would compete.
        target.GetComponent<RandomMovement>()!.Enabled = false;
        var loop = target.AddComponent<HudDemoLoop>();

        var canvas = Engine.UI.UI.CreateCanvas("DemoCanvas");
        Engine.UI.UI.CreateText(canvas, "Title", "FIGHT HUD", 90f, new Vector2(1000, 140), Color.White, new Vector2(0, -820));
        var root = Engine.UI.UI.CreateRect(canvas, "Arrow", new Vector2(150, 150));
        // The object stays inactive while the component is added and given its picture and target,
        // so the arrow first becomes active fully set up.
        root.GameObject.SetActive(false);
        var arrow = root.GameObject.AddComponent<TargetIndication>();
        var picture = Engine.UI.UI.CreateImage(root, "Picture", new Vector2(150, 150), Color.White, default, 0f, UiArtwork.OffscreenArrow());
        picture.raycastTarget = false;
        arrow._indicator = picture;
        arrow.SetTarget(target.Transform);
        root.GameObject.SetActive(true);
        loop.boards = new[]
        {
            Board(canvas, EPlayer.Player1, "YOU", FighterTemplates.PlayerColor, -300f),
            Board(canvas, EPlayer.Player2, "RIVAL", FighterTemplates.OpponentColor, 300f),
        };
    }

    /// <summary>
    /// Builds one board while it is inactive, so the side and pips are in place before ScoreBoard
    /// becomes active. The x offset is measured from the canvas's top centre, which puts the boards
    /// on opposite sides.
    /// </summary>
    private static ScoreBoard Board(Component canvas, EPlayer side, string label, Color rim, float x)
    {
        var board = Engine.UI.UI.CreateImage(canvas, label + "Board", new Vector2(380, 170), UiPalette.Navy, default, 40f);
        board.outlineWidth = 8f;
        board.outlineColor = rim;
        board.raycastTarget = false;
        board.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(x, -40f), new Vector2(380, 170));
        board.GameObject.SetActive(false);
        Engine.UI.UI.CreateText(board, "Score", "0", 96f, new Vector2(140, 120), Color.White, new Vector2(-110, 10));
        Engine.UI.UI.CreateText(board, "Label", label, 44f, new Vector2(200, 60), rim, new Vector2(60, 34));
        var pips = new Image[4];
        // Pips are 28 wide and 34 apart, at x = 9, 43, 77 and 111, leaving gaps of 6.
        for (int i = 0; i < pips.Length; i++)
            pips[i] = Engine.UI.UI.CreateImage(board, "Pip" + i, new Vector2(28, 26), UiPalette.NavyLight, new Vector2(9 + i * 34, -34), 13f);
        var sb = board.GameObject.AddComponent<ScoreBoard>();
        sb.player = side;
        sb._scorePoints = pips;
        board.GameObject.SetActive(true);
        return sb;
    }
}

/// <summary>Moves the demo's target on a slow loop that leaves the picture on every side, and scores a point on
/// either board now and then.</summary>
public sealed class HudDemoLoop : Behaviour
{
    public ScoreBoard[] boards = Array.Empty<ScoreBoard>();
    /// <summary>
    /// Game time at which the next point falls due.
    /// </summary>
    private float _nextPoint = 1.5f;
    private readonly int[] _scores = new int[2];

    public override void Update()
    {
        float t = Time.time;
        // Computed from the time rather than added up, so frame rate does not alter the path. x
        // spans -6.5 to 6.5 and y spans -6 to 8; the differing rates, about 10.5 and 17 seconds a
        // cycle, keep varying the side it leaves by.
        Transform.Position = new Vector3(6.5f * MathF.Sin(t * 0.6f), 1f + 7f * MathF.Sin(t * 0.37f + 0.6f), 0f);
        Transform.Rotation = MathUtil.FromEuler(0f, 0f, t * 90f);
        if (t < _nextPoint || boards.Length < 2) return;
        _nextPoint = t + 1.5f;
        // Every third 1.5-second slot goes to the second board: a point at t = 1.51 is slot 1 and
        // at 3.02 slot 2, both for Player1, while 4.53 is slot 3, for Player2.
        int side = (int)(t / 1.5f) % 3 == 0 ? 1 : 0;
        _scores[side]++;
        boards[side].OnScore(side == 0 ? EPlayer.Player1 : EPlayer.Player2, _scores[side]);
    }
}
