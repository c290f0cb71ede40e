/*
 * Plays the tutorial fight with one fighter and a training post, from the first tap to the loading
 * of level two. StartTutorial hands the fixture a callback that builds camera, text, post and
 * TutorialManager, then runs one step. The long case cuts the post and follows the ending by real
 * seconds, because game time is slowed down meanwhile.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace BladeDuel.Tests.Fight;

public class TutorialTests : IDisposable
{
    private readonly FightFixture _f = new();
    /// <summary>
    /// This and the next three fields are filled by the callback in StartTutorial, so they are null
    /// until a case has called it.
    /// </summary>
    private TutorialManager _tutorial = null!;
    private Camera _camera = null!;
    private CameraController _controller = null!;
    private Text _text = null!;

    public void Dispose() => _f.Dispose();

    // The tutorial and its target are made before the state machine's first frame, as the scene builder does.
    private void StartTutorial()
    {
        _f.Start(scene: 1, twoFighters: false, sceneObjects: () =>
        {
            var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            cam.Transform.Position = new Vector3(0f, 1.5f, -8f);
            _camera = cam.AddComponent<Camera>();
            _controller = cam.AddComponent<CameraController>();
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            var text = new GameObject("Perfect");
            text.Transform.SetParent(canvas.Transform, false);
            _text = text.AddComponent<Text>();
            var target = FightContent.BuildTrainingPost(FightContent.TutorialTargetPosition);
            _tutorial = new GameObject("Tutorial").AddComponent<TutorialManager>();
            // Target and text are assigned before the first step, so the manager finds both when
            // it starts.
            _tutorial.sliceable = target;
            _tutorial.perfectText = _text;
        });
        _f.Game.Host.Step();
    }

    [Fact]
    public void The_sword_is_live_and_only_the_first_tap_turns_the_body_into_a_ragdoll()
    {
        StartTutorial();
        Assert.Equal(EGameState.Tutorial, _f.Gm.state);
        var sword = _f.Player.sword!;
        Assert.True(sword.Enabled && sword.canMove && sword.canCollide);
        Assert.False(sword.RB!.isKinematic);
        Assert.All(_f.Player.RBs, rb => Assert.True(rb.isKinematic));
        Assert.Contains(AnalyticsLog.Lines, l => l.Contains("\"name\":\"level_start_1\""));
        Assert.DoesNotContain(AnalyticsLog.Lines, l => l.Contains("\"status\":\"Start\""));

        _f.Game.Host.Click(new Vector2(400f, 500f));
        _f.Game.Host.Step();
        Assert.All(_f.Player.RBs, rb => Assert.False(rb.isKinematic));

        // The body is posed again by hand, so if the second tap released it the check below would
        // notice.
        _f.Player.player!.SetRagdoll(false);
        _f.Game.Host.Click(new Vector2(100f, 500f));
        _f.Game.Host.Step();
        Assert.All(_f.Player.RBs, rb => Assert.True(rb.isKinematic));
    }

    [Fact]
    public void Cutting_the_target_ends_in_slow_motion_and_saves_the_tutorial_before_level_two()
    {
        // -1 means that level two was not loaded; otherwise it holds the saved flag as it was at
        // the moment of loading, which proves the order of saving and loading.
        int finishedAtLoad = -1;
        SceneManager.Register(2, "fight", _ => finishedAtLoad = SavedState.FinishTutorial);
        StartTutorial();
        var post = _tutorial.sliceable!;
        // Both positions are taken before the cut, since the camera moves away afterwards.
        var c = _camera.Transform.Position;
        var body = _f.Player.player!.Transform.Position;

        post.Slice(post.Transform.Position + new Vector3(0f, 0.1f, 0f), Vector3.UnitY);
        Assert.False(post.canSlice);
        Assert.Equal(2, _f.ConfettiCount);
        Assert.False(_controller.Enabled);

        _f.RunRealSeconds(0.6f);
        Assert.Equal(0.05f, Time.timeScale, 4);
        _f.RunRealSeconds(1.2f);
        // Halfway between body and post, then halfway from there to the camera's start, 2 further
        // back and at the old height. With body and post at Z 0 and the camera at -8, Z becomes -4
        // - 2 = -6.
        var t = ((body + post.Transform.Position) * 0.5f + c) * 0.5f;
        t.Z -= 2f;
        t.Y = c.Y;
        Assert.True(Vector3.Distance(t, _camera.Transform.Position) < 1e-3f, $"camera at {_camera.Transform.Position}, expected {t}");
        Assert.Equal(40f, _camera.fieldOfView, 3);

        _f.RunRealSeconds(0.7f);
        Assert.True(Vector3.Distance(new Vector3(1.4f), _text.Transform.LocalScale) < 1e-3f);
        Assert.Equal(1f, _text.color.a, 3);
        // About 2.5 real seconds after the cut the text is fully shown, but nothing may be saved
        // or loaded yet.
        Assert.Equal(0, SavedState.FinishTutorial);
        Assert.Equal(-1, finishedAtLoad);

        _f.RunRealSeconds(1.3f);
        Assert.Equal(1, finishedAtLoad);
        Assert.Equal(2, SavedState.Level);
        Assert.Contains(AnalyticsLog.Lines, l => l.Contains("\"name\":\"level_complete_1\"") && l.Contains("\"is_fail\":0"));
        Assert.False(SettingsStore.Current!.HasUnsavedChanges);
    }
}
