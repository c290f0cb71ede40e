using System.Collections;
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// The final blow, again: in the window, after the blow that ends a fight, the fight's last moments play once more
/// from a second camera, in slow motion, before the end screen. It plays from the poses it kept of every body (the
/// last <see cref="KeptSeconds"/> of game time), not by simulating again: the world stands still (time scale 0) while
/// the bodies are put where they were, and everything is put back as it was before the end screen. A tap or a key
/// skips it. Off in headless runs (<see cref="Allowed"/>), so no headless figure changes; in the window the setting
/// "FinalBlowReplay" (on unless set to 0, a switch of the developer menu) decides.
/// </summary>
public class FinalBlowReplay : Behaviour
{
    public const string SettingKey = SaveKeys.FinalBlowReplay;

    /// <summary>Game seconds kept before the blow and shown again.</summary>
    public const float BeforeBlow = 1.8f;
    /// <summary>Game seconds of the poses kept (the blow's aftermath included).</summary>
    public const float KeptSeconds = 3f;
    /// <summary>Game seconds shown per real second.</summary>
    public const float Rate = 0.4f;
    /// <summary>Real seconds the fight's end shows before the replay starts, and after it ends.</summary>
    public const float Lead = 0.9f, Tail = 0.4f;

    private const int MaxFrames = 1024;
    private const int MaxBodies = 160;

    /// <summary>Set by the window; headless runs never play the replay.</summary>
    public static bool Allowed;

    /// <summary>The replay plays after a fight's end in this run.</summary>
    public static bool IsOn => Allowed && (SettingsStore.Current?.GetInt(SettingKey, 1) ?? 1) == 1;

    private readonly List<Transform> _tracked = new(MaxBodies);
    private readonly Dictionary<Transform, int> _slot = new(MaxBodies);
    private readonly float[] _time = new float[MaxFrames];
    private readonly Vector3[] _pos = new Vector3[MaxFrames * MaxBodies];
    private readonly Quaternion[] _rot = new Quaternion[MaxFrames * MaxBodies];
    private readonly Vector3[] _scale = new Vector3[MaxFrames * MaxBodies];
    private readonly bool[] _shown = new bool[MaxFrames * MaxBodies];
    private int _head, _count;

    /// <summary>The replay is on screen now.</summary>
    public bool Playing { get; private set; }

    /// <summary>Times it played and was skipped (tests and the log).</summary>
    public int Plays { get; private set; }
    public int Skips { get; private set; }

    /// <summary>The replay of the scene, when there is one and it is on.</summary>
    public static FinalBlowReplay? ActiveIn(Behaviour owner) =>
        IsOn ? GameObject.FindObjectOfType<FinalBlowReplay>() is { IsActiveAndEnabled: true } r ? r : null : null;

    public override void LateUpdate()
    {
        if (Playing) return;
        int frame = _head;
        _head = (_head + 1) % MaxFrames;
        _count = Math.Min(_count + 1, MaxFrames);
        _time[frame] = Time.time;
        int row = frame * MaxBodies;
        for (int s = 0; s < _tracked.Count; s++) _shown[row + s] = false;
        var objects = Runtime.Current.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroyed || !go.ActiveInHierarchy || go.GetComponent<Rigidbody>() is null) continue;
            var t = go.Transform;
            if (!_slot.TryGetValue(t, out int s))
            {
                if (_tracked.Count >= MaxBodies) continue;
                s = _tracked.Count;
                _tracked.Add(t);
                _slot[t] = s;
                // A body new in this frame was nowhere in the frames kept before it.
                for (int f = 0; f < MaxFrames; f++) _shown[f * MaxBodies + s] = false;
            }
            _pos[row + s] = t.Position;
            _rot[row + s] = t.Rotation;
            _scale[row + s] = t.LocalScale;
            _shown[row + s] = true;
        }
    }

    /// <summary>The end of a fight with the replay: a moment of the end as it is, the replay, a moment more, then
    /// <paramref name="then"/> (the end screen).</summary>
    public IEnumerator PlayThen(Action then)
    {
        float blow = Time.time;
        yield return WaitForSecondsRealtime.Of(Lead);
        if (IsOn && _count > 1)
        {
            var play = Play(blow);
            while (play.MoveNext()) yield return play.Current;
            yield return WaitForSecondsRealtime.Of(Tail);
        }
        then();
    }

    // What was on screen before the replay took over, to put back.
    private readonly List<(Transform T, Vector3 Pos, Quaternion Rot, Vector3 Scale)> _kept = new();
    private readonly List<GameObject> _woken = new();
    private readonly List<(Transform T, Vector3 Scale)> _hidden = new();
    private Camera? _gameCamera;
    private GameObject? _replayCamera, _caption;

    private IEnumerator Play(float blow)
    {
        Playing = true;
        Plays++;
        float savedScale = Time.timeScale;
        // The world stands still while the bodies are put where they were.
        Time.timeScale = 0f;
        _kept.Clear();
        foreach (var tracked in _tracked)
            if (Alive(tracked)) _kept.Add((tracked, tracked.Position, tracked.Rotation, tracked.LocalScale));
        // Parents first, so a body put back is not moved again by its parent.
        _kept.Sort((a, b) => Depth(a.T).CompareTo(Depth(b.T)));
        int newest = (_head - 1 + MaxFrames) % MaxFrames;
        float from = Math.Max(blow - BeforeBlow, _time[(_head - _count + MaxFrames) % MaxFrames]);
        float to = _time[newest];
        var focus = Focus(blow);
        ShowCamera(focus);
        ShowCaption();
        float t = from;
        bool skipped = false;
        Log.Info($"Final blow replay: {to - from:0.00} s of the fight again.");
        while (t <= to)
        {
            Apply(FrameAt(t));
            yield return null;
            if (Input.GetPointerDown() || Runtime.Current.CurrentInput.KeysPressed.Count > 0 || Runtime.Current.CurrentInput.AnyPress)
            {
                skipped = true;
                break;
            }
            t += Time.unscaledDeltaTime * Rate;
        }
        if (skipped) Skips++;
        Restore();
        Time.timeScale = savedScale;
        Playing = false;
    }

    // The newest kept frame at or before game time t.
    private int FrameAt(float t)
    {
        int best = (_head - _count + MaxFrames) % MaxFrames;
        for (int k = 0; k < _count; k++)
        {
            int f = (_head - _count + k + MaxFrames) % MaxFrames;
            if (_time[f] > t) break;
            best = f;
        }
        return best;
    }

    private void Apply(int frame)
    {
        int row = frame * MaxBodies;
        for (int s = 0; s < _tracked.Count; s++)
        {
            var t = _tracked[s];
            if (!Alive(t)) continue;
            var root = Root(t);
            if (_shown[row + s])
            {
                // A body the blow took away (cut in two) is brought back for the frames it stood in.
                if (!root.GameObject.ActiveSelf && !_woken.Contains(root.GameObject))
                {
                    _woken.Add(root.GameObject);
                    root.GameObject.SetActive(true);
                }
                int h = _hidden.FindIndex(x => x.T == root);
                if (h >= 0) { root.LocalScale = _hidden[h].Scale; _hidden.RemoveAt(h); }
                t.SetPositionAndRotation(_pos[row + s], _rot[row + s]);
                t.LocalScale = _scale[row + s];
            }
            else if (root.GameObject.ActiveInHierarchy && !_hidden.Exists(x => x.T == root) && !AnyShownUnder(root, row))
            {
                // Not there yet in that frame (the halves of the blow): hidden without switching anything off.
                _hidden.Add((root, root.LocalScale));
                root.LocalScale = Vector3.Zero;
            }
        }
    }

    private bool AnyShownUnder(Transform root, int row)
    {
        for (int s = 0; s < _tracked.Count; s++)
            if (_shown[row + s] && _tracked[s] is var t && Alive(t) && Root(t) == root) return true;
        return false;
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    private static bool Alive(Transform? t) => t is not null && !t.GameObject.IsDestroyed;

    private static Transform Root(Transform t)
    {
        while (t.Parent is { } p) t = p;
        return t;
    }

    private void Restore()
    {
        foreach (var (t, scale) in _hidden)
            if (Alive(t)) t.LocalScale = scale;
        _hidden.Clear();
        foreach (var (t, pos, rot, scale) in _kept)
        {
            if (!Alive(t)) continue;
            t.LocalScale = scale;
            t.SetPositionAndRotation(pos, rot);
        }
        foreach (var go in _woken)
            if (go is { IsAlive: true }) go.SetActive(false);
        _woken.Clear();
        if (_replayCamera is not null) GameObject.Destroy(_replayCamera);
        _replayCamera = null;
        if (_gameCamera is { IsAlive: true }) _gameCamera.Enabled = true;
        if (_caption is not null) GameObject.Destroy(_caption);
        _caption = null;
    }

    // Where the blow fell: between the two fighters' hips as they stood at the blow.
    private Vector3 Focus(float blow)
    {
        var fm = FightManager.Existing;
        var sum = Vector3.Zero;
        int n = 0;
        if (fm is not null)
            foreach (var f in fm.fighters)
                if (f.hips is { } hips && Alive(hips) && _slot.TryGetValue(hips, out int s))
                {
                    int row = FrameAt(blow) * MaxBodies;
                    if (!_shown[row + s]) continue;
                    sum += _pos[row + s];
                    n++;
                }
        return n > 0 ? sum / n : Camera.main?.Transform.Position + Camera.main!.Transform.Forward * 8f ?? Vector3.Zero;
    }

    // The second camera: low, in front of the duel and off to one side, closer than the fight's.
    private void ShowCamera(Vector3 focus)
    {
        _gameCamera = Camera.main;
        var go = new GameObject("FinalBlowCamera") { Tag = Camera.MainCameraTag };
        var cam = go.AddComponent<Camera>();
        if (_gameCamera is not null)
        {
            cam.fieldOfView = _gameCamera.fieldOfView;
            cam.nearClipPlane = _gameCamera.nearClipPlane;
            cam.farClipPlane = _gameCamera.farClipPlane;
            cam.clearMode = _gameCamera.clearMode;
            cam.backgroundColor = _gameCamera.backgroundColor;
            cam.backdropTop = _gameCamera.backdropTop;
            cam.backdropBottom = _gameCamera.backdropBottom;
            cam.cullingMask = _gameCamera.cullingMask;
            _gameCamera.Enabled = false;
        }
        var eye = focus + new Vector3(2.6f, 0.4f, -5.2f);
        go.Transform.Position = eye;
        go.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(focus + new Vector3(0f, 0.3f, 0f) - eye), Vector3.UnitY);
        _replayCamera = go;
    }

    private void ShowCaption()
    {
        var canvas = UI.CreateCanvas("FinalBlowCaption", 900);
        var band = UI.CreateImage(canvas, "Band", new Vector2(1080, 150), new Color(0.04f, 0.05f, 0.12f, 0.7f), new Vector2(0, 700));
        band.raycastTarget = false;
        var title = UI.CreateText(band, "Title", "FINAL BLOW", 84f, new Vector2(1000, 110), UiPalette.Orange, new Vector2(0, 10));
        title.raycastTarget = false;
        title.outlineWidth = 6f;
        title.outlineColor = UiPalette.Navy;
        var hint = UI.CreateText(canvas, "Skip", "tap to skip", 44f, new Vector2(600, 70), new Color(1f, 1f, 1f, 0.8f), new Vector2(0, -820));
        hint.raycastTarget = false;
        _caption = canvas.GameObject;
    }
}
