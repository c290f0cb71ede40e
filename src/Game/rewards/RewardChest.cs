using System.Numerics;
using Engine;
using Morvane;

/// <summary>The boss reward's 3D chest: it bobs in front of the camera, and on "open" shakes, throws its lid back and
/// lets the trail inside fly, all in real time since the win screen may run at any time scale.</summary>
public class RewardChest : Behaviour
{
    /// <summary>Render layer of the trail shown inside the chest.</summary>
    public const int EffectLayer = 10;
    /// <summary>How long the opening plays before the coins come.</summary>
    public const float OpenSeconds = 6.35f;

    public Transform? lid;
    public Transform? effectContainer;
    /// <summary>Height of the idle bob.</summary>
    public float bob = 0.15f;
    private float _time;
    private float _openedAt = -1f;
    private Vector3 _rest;

    public bool Opened => _openedAt >= 0f;

    public override void Start() => _rest = Transform.LocalPosition;

    public void SetTrigger(string trigger)
    {
        // "open" for the boss reward, "OnHit" for a struck coin chest: the same opening.
        if ((trigger == "open" || trigger == "OnHit") && _openedAt < 0f) _openedAt = _time;
    }

    public override void Update()
    {
        _time += Time.unscaledDeltaTime;
        // A chest without a bob is placed by its owner and never moved from here.
        if (_openedAt < 0f)
        {
            if (bob > 0f) Transform.LocalPosition = _rest + new Vector3(0f, bob * MathF.Sin(_time * 2.2f), 0f);
            return;
        }
        float t = _time - _openedAt;
        // Half a second of rattling, then the lid swings back over a second and stays open.
        float shake = t < 0.6f ? 0.06f * MathF.Sin(t * 60f) : 0f;
        if (bob > 0f) Transform.LocalPosition = _rest + new Vector3(shake, 0f, 0f);
        if (lid is not null)
        {
            float open = Math.Clamp((t - 0.6f) / 1f, 0f, 1f);
            lid.LocalRotation = MathUtil.FromEuler(-110f * (1f - (1f - open) * (1f - open)), 0f, 0f);
        }
        if (effectContainer is not null)
        {
            float rise = Math.Clamp((t - 1f) / 2f, 0f, 1f);
            effectContainer.LocalPosition = new Vector3(0f, 0.6f + 1.4f * rise, 0f);
            effectContainer.LocalRotation = MathUtil.FromEuler(0f, t * 90f, 0f);
        }
    }
}
