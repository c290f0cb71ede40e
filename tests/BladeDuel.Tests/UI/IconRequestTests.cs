/*
 * Tests the steps that lead to a rendered icon without drawing anything. RenderIconCapture turns a
 * template into baked parts, RenderIconFraming finds a camera that fits a set of points into a
 * square, and RenderIconQueue holds requests until they are drained. Capture tests compare the
 * runtime's object, behaviour, renderer and physics body counts before and after, so those counts
 * must be taken under the same host and before a live instance is made. The framing and queue
 * tests work on plain points and strings.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.RaylibBackend;
using Engine.Rendering;
using Xunit;

namespace BladeDuel.Tests.Interface;

// The engine-side half of rendered icons: capturing a template without waking it, framing, the request queue.
// Nothing here calls into raylib.
public class IconRequestTests : IDisposable
{
    private readonly HeadlessHost _host;

    public IconRequestTests()
    {
        // Log settings and the current runtime are static, so a host has to exist before a test
        // creates objects or reads counts. The first step runs before those counts are taken.
        Log.WriteToStderr = false;
        _host = new HeadlessHost();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private sealed class WakeProbe : Behaviour
    {
        /// <summary>
        /// Static, because a test has no instance to ask: the probes sit inside a template. It has
        /// to be reset before each use, as it keeps counting across instances.
        /// </summary>
        public static int Woken;
        public override void Awake() => Woken++;
        public override void OnEnable() => Woken++;
    }

    /// <summary>
    /// Adds a child at a position relative to its parent. Without a mesh it is a bare transform, as
    /// needed for a bone; with one it gets a filter and a renderer. The object is returned so that
    /// the caller can hide it or add more.
    /// </summary>
    private static GameObject Child(GameObject parent, string name, Vector3 localPosition, Mesh? mesh = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = localPosition;
        if (mesh is not null)
        {
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().materials = new[] { new Material(name, Color.White) };
        }
        return go;
    }

    // A root box with a physics body and game logic, a shown child box, a hidden child, a switched-off renderer,
    // and a skinned part whose vertices follow a bone.
    private static readonly Prefab Fixture = new("Fixture", root =>
    {
        root.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(Vector3.One);
        var rootRenderer = root.AddComponent<MeshRenderer>();
        rootRenderer.materials = new[] { new Material("Root", Color.White) };
        // Red set on the renderer, over a white material, tells an override carried along with the
        // part from a colour read off the material.
        rootRenderer.PropertyBlock.SetColor(Material.ColorTint, Color.Red);
        root.AddComponent<BoxCollider>();
        root.AddComponent<Rigidbody>();
        root.AddComponent<WakeProbe>();

        Child(root, "Shown", new Vector3(0, 2, 0), MeshBuilder.Box(Vector3.One)).AddComponent<WakeProbe>();
        Child(root, "Hidden", new Vector3(0, 5, 0), MeshBuilder.Box(Vector3.One)).SetActive(false);
        Child(root, "Off", new Vector3(0, 7, 0), MeshBuilder.Box(Vector3.One)).GetComponent<MeshRenderer>()!.enabled = false;

        var bone = Child(root, "Bone", new Vector3(0, 0, 3));
        var skin = Child(root, "Skin", Vector3.Zero);
        var body = MeshBuilder.Box(new Vector3(0.5f, 0.5f, 0.5f));
        // Ties the box's vertices to entry 0 of the bones array below, so its place comes from the
        // bone at z = 3 and not from the Skin object at the origin.
        body.SetBoneIndex(0);
        var sr = skin.AddComponent<SkinnedMeshRenderer>();
        sr.sharedMesh = body;
        sr.bones = new[] { bone.Transform };
        // Authored per bone: the box sits wherever the bone is.
        sr.bindPoses = new[] { Matrix4x4.Identity };
        sr.materials = new[] { new Material("Skin", Color.White) };
    });

    /// <summary>
    /// The mean of the vertices, which is the middle for a symmetric box. A mesh without vertices
    /// would give NaN, since the sum is divided by zero.
    /// </summary>
    private static Vector3 Centre(Mesh m) => m.Vertices.Aggregate(Vector3.Zero, (a, v) => a + v) / m.VertexCount;

    [Fact]
    public void A_capture_keeps_what_the_template_shows_in_world_space_and_wakes_nothing()
    {
        WakeProbe.Woken = 0;
        int objects = Runtime.Current.Objects.Count, behaviours = Runtime.Current.BehaviourCount;
        int renderers = RenderRegistry.Renderers.Count, bodies = PhysicsWorld.ForCurrentRuntime().BodyCount;

        // A quarter turn about Z takes local +Y to world −X and leaves Z alone.
        var snap = RenderIconCapture.Capture(Fixture, MathUtil.FromEuler(0, 0, 90));

        // These checks must come before the Instantiate further down, which makes a real copy and
        // so changes the counts.
        Assert.Equal(0, WakeProbe.Woken);
        Assert.Equal(objects, Runtime.Current.Objects.Count);
        Assert.Equal(behaviours, Runtime.Current.BehaviourCount);
        Assert.Equal(renderers, RenderRegistry.Renderers.Count);
        Assert.Equal(bodies, PhysicsWorld.ForCurrentRuntime().BodyCount);

        var centres = snap.Parts.Select(p => Centre(p.Mesh)).ToArray();
        // Three parts remain of five meshes: the root, Shown and Skin. Hidden has an inactive
        // object and Off a disabled renderer.
        Assert.Equal(3, centres.Length);
        // Looked up by place, so the order of the parts does not matter. Shown goes from (0, 2, 0)
        // to (-2, 0, 0), and the skinned box ends up at its bone.
        Assert.Contains(centres, c => Vector3.Distance(c, Vector3.Zero) < 1e-4f);
        Assert.Contains(centres, c => Vector3.Distance(c, new Vector3(-2, 0, 0)) < 1e-4f);
        Assert.Contains(centres, c => Vector3.Distance(c, new Vector3(0, 0, 3)) < 1e-4f);
        // Without bone indices a part is a plain mesh: the pose is already in its vertices and
        // must not be applied again.
        Assert.All(snap.Parts, p => Assert.Null(p.Mesh.BoneIndex));
        // The renderer's own overrides travel with its part.
        Assert.Contains(snap.Parts, p => p.Block.HasProperty(Material.ColorTint) && p.Block.GetColor(Material.ColorTint) == Color.Red);

        // The template's own meshes are untouched by the baking.
        var live = Fixture.Instantiate();
        Assert.Equal(Vector3.Zero, Centre(live.GetComponent<MeshFilter>()!.sharedMesh!), new ApproxVector());
    }

    public static TheoryData<string> GameTemplates => new() { "LongSword", "Katana", "Axe", "Player", "Opponent" };

    /// <summary>
    /// Single throws when a sword name is missing or occurs twice, so a renamed template fails here
    /// instead of being skipped.
    /// </summary>
    private static Prefab GameTemplate(string name) => name switch
    {
        "Player" => FighterTemplates.Player,
        "Opponent" => FighterTemplates.Opponents[0],
        _ => SwordTemplates.All.Single(s => s.Name == name),
    };

    [Theory]
    [MemberData(nameof(GameTemplates))]
    public void The_game_templates_capture_without_a_trace(string name)
    {
        var template = GameTemplate(name);
        int objects = Runtime.Current.Objects.Count, behaviours = Runtime.Current.BehaviourCount;
        int renderers = RenderRegistry.Renderers.Count, bodies = PhysicsWorld.ForCurrentRuntime().BodyCount;
        var logged = new List<string>();
        Log.LineWritten += Collect;
        try
        {
            var snap = RenderIconCapture.Capture(template, Quaternion.Identity);
            // Runs a frame after the capture, so that an object left behind would get to act and
            // show up in the counts or the log.
            _host.Step();

            // Has to come first: the check over all points would pass on an empty list.
            Assert.False(snap.IsEmpty);
            var points = snap.Points.ToArray();
            Assert.All(points, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)));
            var box = Bounds.FromPoints(points);
            // Swords and bodies are about a metre or two tall; a lost transform would put them elsewhere or flatten them.
            Assert.InRange(box.Size.Y, 0.8f, 3f);
            Assert.InRange(box.Center.Length(), 0f, 2f);
        }
        finally { Log.LineWritten -= Collect; }
        Assert.Equal(objects, Runtime.Current.Objects.Count);
        Assert.Equal(behaviours, Runtime.Current.BehaviourCount);
        Assert.Equal(renderers, RenderRegistry.Renderers.Count);
        Assert.Equal(bodies, PhysicsWorld.ForCurrentRuntime().BodyCount);
        Assert.Empty(logged);

        void Collect(LogLevel level, string message)
        {
            if (level >= LogLevel.Warning) logged.Add(message);
        }
    }

    /// <summary>
    /// Three shapes times three directions give nine cases. Looking straight down is the awkward
    /// one, because the world's up axis then lies along the view and cannot serve as the camera's
    /// up.
    /// </summary>
    public static TheoryData<string, Vector3> Framings()
    {
        var data = new TheoryData<string, Vector3>();
        foreach (var name in new[] { "stick", "cube", "tall" })
        {
            data.Add(name, RenderIconFraming.ThreeQuarterDirection);
            data.Add(name, -Vector3.UnitZ);
            data.Add(name, Vector3.UnitY); // straight down from above
        }
        return data;
    }

    /// <summary>
    /// The stick is a thin, nearly flat diagonal, the cube lies away from the origin, and the tall
    /// box stands on it, so a framing that assumes a centred or evenly sized shape would fail.
    /// </summary>
    private static Vector3[] Shape(string name) => name switch
    {
        "stick" => new[] { new Vector3(0, 0, 0), new Vector3(0.7f, 0.7f, 0), new Vector3(0.72f, 0.7f, 0.02f) },
        "cube" => MeshBuilder.Box(Vector3.One, new Vector3(3, -1, 2)).Vertices,
        _ => MeshBuilder.Box(new Vector3(0.4f, 1.8f, 0.3f), new Vector3(0, 0.9f, 0)).Vertices,
    };

    [Theory]
    [MemberData(nameof(Framings))]
    public void The_framing_fits_every_point_inside_the_padded_square_and_touches_its_edge(string shape, Vector3 toEye)
    {
        var points = Shape(shape);
        var view = RenderIconFraming.Frame(points, toEye);

        // Projected with the library's own camera matrices, not the framing's arithmetic.
        var viewMatrix = Matrix4x4.CreateLookAt(view.Eye, view.Target, view.Up);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(view.FieldOfView * MathUtil.Deg2Rad, 1f, view.Near, view.Far);
        // Normalised coordinates run from -1 to 1, so the padding is taken off 1. The widest
        // coordinate over the points and both axes is collected to compare with it.
        float limit = 1f - RenderIconFraming.Padding, widest = 0f;
        foreach (var p in points)
        {
            var clip = Vector4.Transform(new Vector4(p, 1f), viewMatrix * projection);
            // Checked before the division: a negative W would flip the signs and could make a
            // point behind the camera look as if it were in the picture.
            Assert.True(clip.W > 0f, "a point behind the camera");
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            Assert.InRange(ndc.Z, 0f, 1f); // between the near and far planes
            widest = MathF.Max(widest, MathF.Max(MathF.Abs(ndc.X), MathF.Abs(ndc.Y)));
        }
        // A value above the limit would cut into the padding, and one below it would leave the
        // shape smaller than it could be.
        Assert.InRange(widest, limit - 1e-3f, limit + 1e-3f);
        // The picture's right is the view's right, and the camera looks the asked way.
        Assert.True(Vector3.Dot(view.Forward, Vector3.Normalize(toEye)) < -0.999f);
        Assert.InRange(Vector3.Dot(view.Right, view.Up), -1e-4f, 1e-4f);
    }

    [Fact]
    public void Degenerate_shapes_still_get_a_usable_camera()
    {
        // No points and a single point both have no extent, so a distance worked out from the size
        // alone would be zero and leave the camera without a direction.
        foreach (var points in new[] { Array.Empty<Vector3>(), new[] { new Vector3(1, 2, 3) } })
        {
            var v = RenderIconFraming.Frame(points, RenderIconFraming.ThreeQuarterDirection);
            Assert.True(float.IsFinite(v.Eye.X) && float.IsFinite(v.Eye.Y) && float.IsFinite(v.Eye.Z));
            Assert.True(Vector3.Distance(v.Eye, v.Target) > 0f);
            Assert.True(v.Near > 0f && v.Far > v.Near);
        }
    }

    [Theory]
    [InlineData(256, 256)]
    [InlineData(0, RenderIconFraming.MinSize)]
    [InlineData(-40, RenderIconFraming.MinSize)]
    [InlineData(100000, RenderIconFraming.MaxSize)]
    public void Icon_sizes_stay_within_what_a_texture_may_be(int asked, int expected) =>
        Assert.Equal(expected, RenderIconFraming.ClampSize(asked));

    [Fact]
    public void The_queue_renders_what_waited_and_one_failure_does_not_stop_the_rest()
    {
        var queue = new RenderIconQueue<string>();
        var drawn = new List<string>();
        queue.Enqueue("sword");
        queue.Enqueue("broken");
        queue.Enqueue("axe");

        // The drain handles the three items waiting at its start and returns how many succeeded,
        // here 2. The item that threw is dropped and not queued again, so just the katana is left.
        int done = queue.Drain(item =>
        {
            if (item == "broken") throw new InvalidOperationException("no mesh");
            drawn.Add(item);
            // Asked for while drawing: waits for the next drain instead of running in this one.
            if (item == "sword") queue.Enqueue("katana");
        });

        Assert.Equal(2, done);
        Assert.Equal(new[] { "sword", "axe" }, drawn);
        Assert.Equal(1, queue.Count);
        Assert.Equal(1, queue.Drain(drawn.Add));
        Assert.Equal("katana", drawn[^1]);
        Assert.Equal(0, queue.Count);
    }

    private sealed class ApproxVector : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Vectors within the tolerance count as equal and equal values must share a hash code, so
        /// one constant serves for all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
