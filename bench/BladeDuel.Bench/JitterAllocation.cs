/*
 * Measures the bytes Jitter allocates in each frame of a running fight, as differences of the
 * physics world's running byte counter around one host step. Run warms the fight up, steps it
 * frame by frame, adds up the differences and prints them at the end. When causes are wanted,
 * Capacities walks the object graph by reflection before and after a step, and the two snapshots
 * are compared by object identity. Those walks allocate too, so they must stay outside the stretch
 * between the counter readings.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Physics;

namespace BladeDuel.Bench;

/// <summary>
/// What Jitter allocates inside a warm fight, frame by frame: the steady fight after three hits with all but one limb
/// of each fighter cut, then <c>seconds</c> of frames (the last cuts among them). Prints the bytes per frame, the
/// frames that allocated, the sizes seen and the cut frames apart; with <c>why</c>, the Jitter collections that grew
/// in each allocating frame (a walk of its object graph before and after: slow, for finding the cause).
/// </summary>
public static class JitterAllocation
{
    public static void Run(int seconds, bool why)
    {
        using var session = DuelSession.IntoSteadyFight();
        var host = session.Host;
        Console.WriteLine($"parked at the fight's start: {((PhysicsWorld)host.Runtime.Physics!).ParkedCount}");
        // EARLY=1 skips the warm-up, so the frames right after the session's start are measured,
        // with the limbs still uncut.
        if (Environment.GetEnvironmentVariable("EARLY") != "1")
        {
            if (!host.RunUntil(() => Hits() >= 3, 60 * 120)) throw new InvalidOperationException("too few hits to warm up");
            // Cutting stops at one limb per fighter; the null check ends the loop when a cut is
            // refused while more limbs remain.
            foreach (var f in FightManager.Instance!.fighters)
                while (f.player!.cuttableLimbs.Count > 1 && f.player.CutNextLimb() != null) { }
            // These 240 frames run unmeasured, so what the burst of cuts sets off right away stays
            // out of the figures.
            host.RunFrames(60 * 4);
        }

        var world = (PhysicsWorld)host.Runtime.Physics!;
        int frames = 0, allocating = 0, cuts = 0;
        long total = 0, cutBytes = 0;
        var sizes = new SortedDictionary<long, int>();
        int peakContacts = 0, peakActiveBodies = 0;
        var causes = new SortedDictionary<string, int>();
        // Breaking out skips the increment, so the frame that ends the fight is not counted in the
        // average.
        for (; frames < 60 * seconds && session.InFight; frames++)
        {
            int limbs = Limbs();
            // Taken before the counters are read, otherwise the walk's own garbage would count as
            // the frame's.
            var before = why ? Capacities.Of(world.World) : null;
            long jitter = world.JitterAllocatedBytes, all = GC.GetAllocatedBytesForCurrentThread(), tweens = Morvane.Tween.CreatedCount;
            host.Step();
            // Read straight after the step, before anything else here can allocate; this counter
            // covers the calling thread alone.
            all = GC.GetAllocatedBytesForCurrentThread() - all;
            long used = world.JitterAllocatedBytes - jitter;
            // The frame the fight ends in (a fall, the time limit) builds what the ending needs: not a steady frame.
            if (!session.InFight) break;
            peakContacts = Math.Max(peakContacts, world.World.RawData.Contacts.Length);
            peakActiveBodies = Math.Max(peakActiveBodies, world.World.RawData.ActiveRigidBodies.Length);
            bool cut = Limbs() != limbs;
            // Stands before the zero check below, so a cut frame that allocated nothing in Jitter
            // still counts as a cut.
            if (cut) { cuts++; cutBytes += used; }
            if (all - used > 0 && Environment.GetEnvironmentVariable("SHOW_OURS") == "1")
            {
                Console.WriteLine($"frame {frames}{(cut ? " (cut)" : "")}: ours {all - used} B, {Morvane.Tween.CreatedCount - tweens} tweens");
                if (before != null) Console.WriteLine("  jitter grew: " + string.Join(", ", Capacities.Grown(before, Capacities.Of(world.World))));
            }
            // Frames without Jitter allocation leave here but stay in the divisor: frames of 0,
            // 64, 64 and 128 B give 64.00 B/frame, with sizes 64 B ×2 and 128 B ×1.
            if (used == 0) continue;
            total += used;
            allocating++;
            sizes[used] = sizes.GetValueOrDefault(used) + 1;
            if (before == null) continue;
            var grown = Capacities.Grown(before, Capacities.Of(world.World));
            Console.WriteLine($"frame {frames}{(cut ? " (cut)" : "")}: {used} B; {string.Join(", ", grown)}");
            // Counts grown collections, not frames: two of the same kind growing in one frame add
            // two.
            foreach (var g in grown) causes[Capacities.Kind(g)] = causes.GetValueOrDefault(Capacities.Kind(g)) + 1;
        }
        Console.WriteLine($"Jitter {total / (double)Math.Max(1, frames):0.00} B/frame, {allocating} of {frames} frames allocated inside Jitter; " +
                          $"{cuts} cut frames ({cutBytes} B in them); sizes: {string.Join(", ", sizes.Select(s => $"{s.Key} B ×{s.Value}"))}");
        int shapes = 0;
        foreach (var body in world.World.RigidBodies) shapes += body.Shapes.Count;
        Console.WriteLine($"prewarm at the fight's start: {world.PrewarmBytes / 1024.0:0.0} KiB");
        Console.WriteLine($"world: {world.World.RigidBodies.Count} bodies ({peakActiveBodies} awake at most), {shapes} shapes, " +
                          $"{world.ParkedCount} parked; at most {peakContacts} contacts at once");
        if (why) foreach (var c in causes) Console.WriteLine($"  {c.Value,4} × {c.Key}");
    }

    private static int Hits() => FightManager.Instance!.fighters.Sum(f => f.player?.HitsReceived ?? 0);
    /// <summary>
    /// A limb total over both snapshots of a frame is compared to spot a cut; a fighter without a
    /// player adds zero.
    /// </summary>
    private static int Limbs() => FightManager.Instance!.fighters.Sum(f => f.player?.cuttableLimbs.Count ?? 0);

    /// <summary>The capacity of every collection reachable from Jitter's objects, keyed by object, named by the path it was found on.</summary>
    private static class Capacities
    {
        public static Dictionary<object, (string Path, long Capacity)> Of(object root)
        {
            // Keys compare by reference, so two collections with equal contents stay apart and the
            // same one is found again in the next snapshot.
            var found = new Dictionary<object, (string, long)>(ReferenceEqualityComparer.Instance);
            var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
            Walk(root, "World", found, seen, 0);
            // Static fields are further roots, for pools and buffers the world does not lead to.
            // They share the seen set, so an object already reached from the world keeps its World
            // path.
            foreach (var t in typeof(Jitter2.World).Assembly.GetTypes())
                foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public))
                {
                    // A static field of an open generic type has no value to read.
                    if (t.ContainsGenericParameters) continue;
                    object? v;
                    try { v = f.GetValue(null); } catch { continue; }
                    if (v != null) Walk(v, t.Name + "." + f.Name, found, seen, 0);
                }
            return found;
        }

        public static List<string> Grown(Dictionary<object, (string Path, long Capacity)> before, Dictionary<object, (string Path, long Capacity)> after)
        {
            var list = new List<string>();
            foreach (var (o, (path, cap)) in after)
            {
                // An array cannot grow in place, so a larger replacement shows up as new; objects
                // that vanished or shrank are not reported.
                if (!before.TryGetValue(o, out var b)) { list.Add($"new {path} ({cap})"); continue; }
                if (cap > b.Capacity) list.Add($"{b.Path} {b.Capacity}→{cap}");
            }
            return list;
        }

        /// <summary>The path without indices and ids, to count causes.</summary>
        public static string Kind(string grown)
        {
            // "Body#12.list[3] 4→8" and "Body#90.list[0] 8→16" both become "Body.list" and are
            // counted together.
            var s = System.Text.RegularExpressions.Regex.Replace(grown, @"\[\d+\]|#\d+|\(\d+\)| \d+→\d+", "");
            return s;
        }

        private static void Walk(object o, string path, Dictionary<object, (string, long)> found, HashSet<object> seen, int depth)
        {
            // The seen set ends cycles. The depth test comes first, so an object met too deep is
            // not marked and a shorter path can still reach it.
            if (depth > 12 || !seen.Add(o)) return;
            var type = o.GetType();
            if (type.IsPrimitive || o is string || o is Delegate || o is Type || o is Thread) return;
            long? cap = CapacityOf(o);
            if (cap != null)
            {
                found[o] = (path, cap.Value);
                // Arrays of numbers or structs have their length recorded but their elements
                // skipped, as those lead to no object this walk follows.
                if (o is IEnumerable e && !(o is Array a && !IsJitterOrCollection(type.GetElementType()!)))
                {
                    int i = 0;
                    foreach (var item in e)
                    {
                        // Dictionary entries are enumerated as key-value structs, so this test
                        // passes over them and their values are not walked from here.
                        if (item != null && !item.GetType().IsValueType) Walk(item, $"{path}[{i}]", found, seen, depth + 1);
                        i++;
                    }
                }
                // Stops at library collections, so a list's backing array is not reported a second
                // time beside the list.
                if (o is not Array && !(type.Namespace ?? "").StartsWith("Jitter2")) return;
            }
            if (o.GetType().IsGenericType && o.GetType().GetGenericTypeDefinition() == typeof(ThreadLocal<>))
            {
                // Reaches the calling thread's value; reading it can create that value if the
                // thread had none yet.
                var value = o.GetType().GetProperty("Value")!.GetValue(o);
                if (value != null) Walk(value, path + ".Value", found, seen, depth + 1);
                return;
            }
            if (!(type.Namespace ?? "").StartsWith("Jitter2")) return;
            // Climbs the base types because reflection on a derived type leaves out the private
            // fields of its bases.
            for (var t = type; t != null; t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
                {
                    // References held inside struct fields are not followed, so a collection
                    // stored there goes unseen.
                    if (f.FieldType.IsValueType || f.FieldType.IsPointer) continue;
                    var v = f.GetValue(o);
                    if (v == null) continue;
                    // Bodies and islands start a fresh name, so the label does not depend on the
                    // route taken to them. The island number is a shortened hash and can repeat;
                    // identity rests on the object key.
                    string name = o is Jitter2.Dynamics.RigidBody rb ? $"Body#{rb.RigidBodyId}.{f.Name}" :
                        o is Jitter2.Collision.Island ? $"Island#{RuntimeHelpers.GetHashCode(o) % 1000}.{f.Name}" : $"{path}.{f.Name}";
                    Walk(v, name, found, seen, depth + 1);
                }
        }

        private static bool IsJitterOrCollection(Type t) =>
            !t.IsValueType && ((t.Namespace ?? "").StartsWith("Jitter2") || t.Namespace == "System.Collections.Generic" || t == typeof(object));

        private static long? CapacityOf(object o)
        {
            if (o is Array a) return a.Length;
            var type = o.GetType();
            if (!type.IsGenericType) return null;
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>)) return (int)type.GetProperty("Capacity")!.GetValue(o)!;
            // Asking for room for zero items returns the present capacity and grows nothing, so
            // the measurement leaves the collection as it was.
            if (def == typeof(HashSet<>) || def == typeof(Dictionary<,>) || def == typeof(Stack<>) || def == typeof(Queue<>))
                return (int)type.GetMethod("EnsureCapacity")!.Invoke(o, [0])!;
            return null;
        }
    }
}
