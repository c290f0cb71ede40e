using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Morvane;

/// <summary>
/// An arrow at the edge of the central part of the screen that points at a target out of view, faded in when the
/// target leaves the picture and out when it comes back.
/// </summary>
public class TargetIndication : Behaviour
{
    public const float FadeTime = 0.1f;
    /// <summary>The arrow stays inside this share of the screen's width and height, centred.</summary>
    public const float BoundsWidth = 0.84f, BoundsHeight = 0.87f;

    public Image? _indicator;
    public Image? _icon;
    public Transform? _target;
    public bool _visible;
    public Vector3 _targetScreenPosition;
    public Rect _bounds;
    public RectTransform? _rectTrans;
    public Tween? _fadeTween;
    public Camera? _camera;

    public override void Awake()
    {
        _rectTrans = GetComponent<RectTransform>();
        _camera = Camera.main;
    }

    public override void OnEnable()
    {
        SetAlpha(0f);
    }

    public override void OnDestroy() => _fadeTween?.Stop();

    public void SetTarget(Transform? newTarget) => _target = newTarget;

    public override void Update()
    {
        // The scene's camera may be made after this arrow.
        if (_camera is not { IsAlive: true }) _camera = Camera.main;
        if (_target is null || _target.GameObject.IsDestroyed || _camera is null || IsVisible(_camera, _target.Position))
        {
            Hide();
            return;
        }
        Show();
        Place(_camera.WorldToScreenPoint(_target.Position), _camera.pixelWidth, _camera.pixelHeight);
        Aim();
    }

    /// <summary>Inside the camera's view across x and y, edges included; depth does not count.</summary>
    public static bool IsVisible(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        float vx = p.X / camera.pixelWidth, vy = p.Y / camera.pixelHeight;
        return vx >= 0f && vx <= 1f && vy >= 0f && vy <= 1f;
    }

    /// <summary>The central box the arrow keeps to, for a screen of the given size in pixels.</summary>
    public static Rect CentralBounds(float width, float height)
    {
        float cx = (int)width / 2, cy = (int)height / 2;
        float w = BoundsWidth * width, h = BoundsHeight * height;
        return new Rect(cx - w / 2f, cy - h / 2f, w, h);
    }

    /// <summary>The point of <paramref name="bounds"/> closest to <paramref name="point"/>.</summary>
    public static Vector2 ClosestPoint(Rect bounds, Vector2 point) =>
        new(Math.Clamp(point.X, bounds.x, bounds.x + bounds.width), Math.Clamp(point.Y, bounds.y, bounds.y + bounds.height));

    private void Place(Vector3 screenPoint, float width, float height)
    {
        _targetScreenPosition = new Vector3(screenPoint.X, screenPoint.Y, 0f);
        _bounds = CentralBounds(width, height);
        if (_rectTrans is { IsAlive: true })
            _rectTrans.ScreenPosition = ClosestPoint(_bounds, new Vector2(_targetScreenPosition.X, _targetScreenPosition.Y));
    }

    private void Aim() => _rectTrans?.PointXAxisAt(new Vector2(_targetScreenPosition.X, _targetScreenPosition.Y));

    private void Hide()
    {
        if (_indicator is null || !_visible) return;
        _visible = false;
        Fade(1f, 0f);
    }

    private void Show()
    {
        if (_indicator is null || _visible) return;
        _visible = true;
        Fade(0f, 1f);
    }

    // Every change of visibility restarts from the far end, not from the alpha reached.
    private void Fade(float from, float to)
    {
        _fadeTween?.Stop();
        _fadeTween = Tween.Spare().SetStart(from).SetEnd(to).SetTime(FadeTime).SetEase(Tween.Ease.Linear)
            .SetOnUpdate(_fade).SetOnComplete(_faded);
    }

    // Made with the arrow: it fades in and out all fight long.
    private readonly Tween.UpdateCallback _fade;
    // The fade is a spare that rests again once done: the arrow lets go of it then.
    private readonly Tween.Callback _faded;

    public TargetIndication()
    {
        _fade = (v, _) => SetAlpha(v);
        _faded = () => _fadeTween = null;
    }

    private void SetAlpha(float alpha)
    {
        if (_indicator is { IsAlive: true }) _indicator.color = Color.White.WithAlpha(alpha);
        if (_icon is { IsAlive: true }) _icon.color = Color.White.WithAlpha(alpha);
    }
}
