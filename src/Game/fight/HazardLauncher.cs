using System.Numerics;
using Engine;

/// <summary>
/// Sends wandering hazards across the stage during a fight: each enters beyond one side wall at a random height and
/// drifts over to the other, bobbing on its noise path; one that has left the stage is removed.
/// </summary>
public class HazardLauncher : Behaviour
{
    public Prefab? hazardPrefab;
    /// <summary>The blast a launched hazard makes when it strikes, so the fight can build its blasts up front.</summary>
    public Prefab? blastPrefab;
    /// <summary>Game time between launches, and before the first one.</summary>
    public float interval = 6f;
    public float firstDelay = 3f;
    public float speed = 1.6f;
    /// <summary>The band the hazards keep to, over the heads of standing fighters: they catch fighters in the air.</summary>
    public float minHeight = 2.5f, maxHeight = 3.4f;
    /// <summary>How far from the middle a hazard enters and leaves.</summary>
    public float startDistance = 4.4f;
    public readonly List<RandomMovement> launched = new();
    private float _timer = -1f;

    public override void Update()
    {
        // Launched hazards rest in the pool between uses: one that has left the stage (or shrunk away) goes back.
        launched.RemoveAll(h => !h.IsAlive || !h.GameObject.ActiveSelf);
        foreach (var h in launched)
        {
            var p = h.Transform.Position;
            if (MathF.Abs(p.X) > startDistance + 0.5f) ObjectPool.Release(h.GameObject);
            // The noise path bobs; it may not carry a hazard down onto a standing fighter.
            else if (p.Y < minHeight || p.Y > maxHeight) h.Transform.Position = p with { Y = Math.Clamp(p.Y, minHeight, maxHeight) };
        }
        if (!Fighting()) return;
        if (_timer < 0f) _timer = firstDelay;
        _timer -= Time.deltaTime;
        if (_timer > 0f) return;
        _timer = interval;
        Launch();
    }

    /// <summary>Builds the hazards a fight launches at once (asleep, their bodies parked) and their blasts, so a
    /// launch or a blast allocates nothing.</summary>
    public void Prewarm()
    {
        ObjectPool.PrewarmAsleep(hazardPrefab, 3);
        if (hazardPrefab is null) return;
        ObjectPool.PrewarmAsleep(blastPrefab, 2);
    }

    private static bool Fighting() =>
        GameManager.Existing is { state: EGameState.Fight } &&
        FightManager.Existing is { fightOver: false };

    /// <summary>Sends one hazard; returns it (null without a template).</summary>
    public RandomMovement? Launch()
    {
        if (hazardPrefab is null) return null;
        // Its own z runs along the stage and its own x up the screen, so the path stays in the duel's plane.
        var rotation = MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitZ);
        var go = ObjectPool.Spawn(hazardPrefab, Transform.Position, rotation);
        var wander = go.GetComponent<RandomMovement>() ?? go.AddComponent<RandomMovement>();
        wander.StartMovement(Rand.Range(1, 10000), Rand.Range(1, 10000), speed);
        go.Transform.Position = new Vector3(-wander._ymultiplier * startDistance, Rand.Range(minHeight, maxHeight), 0f);
        launched.Add(wander);
        return wander;
    }
}
