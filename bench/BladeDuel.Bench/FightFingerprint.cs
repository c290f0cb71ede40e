using Engine;
using Engine.Physics;

namespace BladeDuel.Bench;

/// <summary>A hash of every body's pose and velocity after some frames of the steady fight, with the hits taken: the
/// same figure before and after a change shows the change left the fight's physics bit for bit as it was.</summary>
public static class FightFingerprint
{
    public static void Run(int frames, int level = 2)
    {
        using var session = DuelSession.IntoSteadyFight(level: level);
        session.Host.RunFrames(frames);
        var (bodies, hash) = PoseHashAndCount(session.Host);
        int hits = 0;
        foreach (var f in FightManager.Instance!.fighters) hits += f.player?.HitsReceived ?? 0;
        var world = (PhysicsWorld)session.Host.Runtime.Physics!;
        Console.WriteLine($"{(level == 2 ? "" : $"level {level}, ")}after {frames} frames: {bodies} bodies, {hits} hits, pose hash {hash:x16}, contacts heard {world.ContactFingerprint:x16}");
    }

    /// <summary>A hash of every body's pose and velocity in the running scene (the contacts' fingerprint holds shape
    /// ids, which count on from session to session in one process, so it is left out).</summary>

    public static ulong PoseHash(HeadlessHost host) => PoseHashAndCount(host).Hash;

    private static (int Bodies, ulong Hash) PoseHashAndCount(HeadlessHost host)
    {
        ulong hash = 0;
        int bodies = 0;
        foreach (var go in host.Runtime.Objects)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy || go.GetComponent<Rigidbody>() is not { } rb) continue;
            bodies++;
            var p = rb.position;
            var v = rb.velocity;
            var q = rb.rotation;
            ulong one = 14695981039346656037UL;
            foreach (float f in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, v.X, v.Y, v.Z, q.X, q.Y, q.Z, q.W])
                one = (one ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
            // Summed, so the order of objects in the scene (pooled ones sit where they were built) does not count.
            hash += one;
        }
        return (bodies, hash);
    }
}
