using System.Numerics;
using Engine;
using Engine.Rendering;
using Morvane;

/// <summary>Switches the camera's behaviours by state and offers tweened moves for scripted shots.</summary>
public class CameraController : Behaviour
{
    public enum State
    {
        none = 0,
        Menu = 1,
        Shop = 2,
        Fight = 3,
        FollowPlayer = 4,
        Win = 5,
        Lose = 6,
        BossIntro = 7,
    }

    /// <summary>One row of the state table: the behaviour that serves a state.</summary>
    public struct Behaviour
    {
        public BaseCameraBehavior? logic;
        public State state;

        public Behaviour(BaseCameraBehavior? logic, State state)
        {
            this.logic = logic;
            this.state = state;
        }
    }

    /// <summary>The controller created last; null when there is none.</summary>
    public static CameraController? current;

    public Behaviour currentBehavior;
    public List<Behaviour> behaviours = new();

    public override void Awake() => current = this;

    public override void OnDestroy()
    {
        // A reloaded scene must not steer the camera of the scene it replaced.
        if (current == this) current = null;
    }

    public override void OnEnable() => SetLogicEnabled(currentBehavior.logic, true);

    public override void OnDisable() => SetLogicEnabled(currentBehavior.logic, false);

    public override void Update()
    {
        // Developer shortcut; there is no J key on a phone.
        if (Input.GetKeyDown(Key.J)) SetState(State.FollowPlayer);
    }

    /// <summary>Hands the camera to the behaviour of <paramref name="newState"/>; the current state again does nothing.</summary>
    public void SetState(State newState)
    {
        if (newState == currentBehavior.state) return;
        foreach (var entry in behaviours) SetLogicEnabled(entry.logic, false);
        int index = behaviours.FindIndex(b => b.state == newState);
        if (index < 0) return;
        var found = behaviours[index];
        if (found.logic is null || !found.logic.IsAlive) return;
        SetLogicEnabled(currentBehavior.logic, false);
        currentBehavior = found;
        SetLogicEnabled(found.logic, true);
    }

    /// <summary>Stops the current behaviour where the camera stands; the state stays.</summary>
    public void PauseBehavior() => SetLogicEnabled(currentBehavior.logic, false);

    public void UnpauseBehavior() => SetLogicEnabled(currentBehavior.logic, true);

    /// <summary>Where the current behaviour steers to (zero without one).</summary>
    public Vector3 TargetPosition() =>
        currentBehavior.logic is { IsAlive: true } logic ? logic.TargetPosition() : Vector3.Zero;

    /// <summary>Moves the camera from one point to another; runs in real time so slow motion does not slow it.
    /// The move is a spare: keep no reference to it past its end.</summary>
    public Tween Move(float time, float start, float end, Vector3 startPosition, Vector3 targetPosition)
    {
        return _moves.Take().Between(startPosition, targetPosition, default, default, turns: false)
            .SetStart(start).SetEnd(end).SetTime(time).SetEase(Tween.Ease.InOutQuad).SetIgnoreGameSpeed(true);
    }

    /// <summary>Turns the camera between two rotations; runs in real time like <see cref="Move"/>.</summary>
    public Tween Rotate(float time, float start, float end, Quaternion startRotation, Quaternion targetRotation)
    {
        return _moves.Take().Between(default, default, startRotation, targetRotation, turns: true)
            .SetStart(start).SetEnd(end).SetTime(time).SetEase(Tween.Ease.InOutQuad).SetIgnoreGameSpeed(true);
    }

    /// <summary>Steps tried between the close-up and the shot it starts from.</summary>
    public const int FramingSteps = 20;

    /// <summary>Part of the picture's width and height kept clear at each edge around a point that must be seen.</summary>
    public const float FramingMargin = 0.05f;

    /// <summary>
    /// The shot nearest to (<paramref name="target"/>, <paramref name="targetRotation"/>) on the way back to
    /// (<paramref name="start"/>, <paramref name="startRotation"/>) from which every point of <paramref name="keep"/>
    /// lies inside the picture with a margin; the start itself when no nearer shot keeps them all.
    /// </summary>
    public (Vector3 Position, Quaternion Rotation) Framing(Vector3 start, Quaternion startRotation, Vector3 target,
        Quaternion targetRotation, ReadOnlySpan<Vector3> keep)
    {
        var cam = GetComponent<Camera>();
        if (cam is null || keep.IsEmpty) return (target, targetRotation);
        float w = cam.pixelWidth, h = cam.pixelHeight;
        for (int i = 0; i < FramingSteps; i++)
        {
            float back = i / (float)FramingSteps;
            var position = Vector3.Lerp(target, start, back);
            var rotation = Quaternion.Slerp(targetRotation, startRotation, back);
            if (AllInView(cam, position, rotation, keep, w, h)) return (position, rotation);
        }
        return (start, startRotation);
    }

    private static bool AllInView(Camera cam, Vector3 position, Quaternion rotation, ReadOnlySpan<Vector3> keep, float w, float h)
    {
        float mx = w * FramingMargin, my = h * FramingMargin;
        foreach (var point in keep)
        {
            var p = cam.WorldToScreenPoint(point, position, rotation);
            if (p.Z <= cam.nearClipPlane || p.X < mx || p.X > w - mx || p.Y < my || p.Y > h - my) return false;
        }
        return true;
    }

    // Every hit moves and turns the camera, and its recovery does again: spares of the camera's own.
    private readonly TweenSpares<CameraTween> _moves;

    public CameraController() => _moves = new TweenSpares<CameraTween>(() => new CameraTween(this));

    /// <summary>Makes the camera's moves before the fight: a hit's close-up and a recovery's may overlap.</summary>
    public void PrewarmMoves() => _moves.Prewarm(4);

    // One move of the camera: a tween that holds its own ends and applies them itself.
    private sealed class CameraTween : Tween
    {
        private readonly CameraController _camera;
        private Vector3 _fromPosition, _toPosition;
        private Quaternion _fromRotation, _toRotation;
        private bool _turns;

        public CameraTween(CameraController camera) => _camera = camera;

        public CameraTween Between(Vector3 fromPosition, Vector3 toPosition, Quaternion fromRotation, Quaternion toRotation, bool turns)
        {
            (_fromPosition, _toPosition, _fromRotation, _toRotation, _turns) = (fromPosition, toPosition, fromRotation, toRotation, turns);
            return this;
        }

        protected override bool AnimatesItself => true;

        protected override void Animate(float v, float t)
        {
            if (OnUpdate != null) { base.Animate(v, t); return; }
            if (!_camera.IsAlive) return;
            float k = Math.Clamp(v, 0f, 1f);
            if (_turns) _camera.Transform.Rotation = Quaternion.Lerp(_fromRotation, _toRotation, k);
            else _camera.Transform.Position = _fromPosition + (_toPosition - _fromPosition) * k;
        }
    }

    public void WinSequence() { }

    private static void SetLogicEnabled(BaseCameraBehavior? logic, bool enabled)
    {
        if (logic is { IsAlive: true }) logic.Enabled = enabled;
    }
}

/// <summary>Base of the camera's motion behaviours; exactly one is enabled at a time.</summary>
public class BaseCameraBehavior : Behaviour
{
    /// <summary>The position this behaviour steers the camera towards.</summary>
    public virtual Vector3 TargetPosition() => Vector3.Zero;

    /// <summary>The fraction of the remaining gap closed this frame, for an ease rate per second.</summary>
    protected static float Step(float easeRate) => Math.Clamp(Time.deltaTime * easeRate, 0f, 1f);

    protected static bool HasHips(FightManager.FighterData? fighter) =>
        fighter?.hips is { } hips && !hips.GameObject.IsDestroyed;
}
