using System.Numerics;
using Engine;

/// <summary>Keeps both fighters in view: follows the centre of their hips at a fixed offset and angle.</summary>
public class FightCamera : BaseCameraBehavior
{
    public Vector3 offset;
    public Vector3 offsetEuler;
    public float easeRate = 10f;
    public bool onlyFollowPlayer;
    private FightManager? _fightManager;

    public override void OnEnable() => FetchFightManager();

    // Without creating one: a scene that has no fight yet leaves the camera standing.
    private void FetchFightManager()
    {
        if (_fightManager is not { IsAlive: true }) _fightManager = FightManager.Existing;
    }

    public override void Update()
    {
        FetchFightManager();
        var fighters = _fightManager is { IsAlive: true } fm ? fm.fighters : null;
        if (fighters is null || fighters.Length == 0) return;
        var target = Centre(fighters) + offset;
        float k = Step(easeRate);
        Transform.Position += (target - Transform.Position) * k;
        Transform.Rotation = Quaternion.Lerp(Transform.Rotation, Engine.MathUtil.FromEuler(offsetEuler), k);
    }

    public override Vector3 TargetPosition()
    {
        var fighters = _fightManager is { IsAlive: true } fm ? fm.fighters : null;
        return (fighters is { Length: > 0 } ? Centre(fighters) : Vector3.Zero) + offset;
    }

    /// <summary>The first fighter's hips alone, or the centre of the box around every fighter's hips.</summary>
    private Vector3 Centre(FightManager.FighterData[] fighters)
    {
        if (fighters.Length == 1 || onlyFollowPlayer)
            return HasHips(fighters[0]) ? fighters[0].hips!.Position : Vector3.Zero;
        bool any = false;
        Vector3 min = Vector3.Zero, max = Vector3.Zero;
        foreach (var f in fighters)
        {
            if (!HasHips(f)) continue;
            var p = f.hips!.Position;
            if (!any) { min = max = p; any = true; }
            else { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        }
        return (min + max) * 0.5f;
    }
}
