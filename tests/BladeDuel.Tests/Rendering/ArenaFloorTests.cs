using Engine;
using Engine.Rendering;
using Xunit;

namespace BladeDuel.Tests.Rendering;

public class ArenaFloorTests
{
    // The floor's boards keep every top (no hole in the ground, front to back) and their outer ends, and leave out
    // the faces where two boards meet: those lie inside the floor and were only ever drawn to be hidden.
    [Fact]
    public void The_floor_is_whole_on_top_and_keeps_no_face_between_its_boards()
    {
        using var host = new HeadlessHost();
        var arena = ArenaTemplates.All[0].Instantiate();
        var map = Runtime.Current.Objects.Single(o => o.Name == "Map" && o.Transform.Parent == arena.Transform);
        var mesh = map.GetComponent<MeshFilter>()!.sharedMesh!;
        var v = mesh.Vertices;
        var idx = mesh.GetIndices(0);
        var tops = new List<(float From, float To)>();
        var across = new List<float>();
        for (int t = 0; t < idx.Length; t += 3)
        {
            var a = v[idx[t]]; var b = v[idx[t + 1]]; var c = v[idx[t + 2]];
            var n = System.Numerics.Vector3.Normalize(System.Numerics.Vector3.Cross(b - a, c - a));
            if (n.Y > 0.99f) tops.Add((MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), MathF.Max(a.Z, MathF.Max(b.Z, c.Z))));
            else if (MathF.Abs(n.Z) > 0.99f) across.Add(a.Z);
        }
        tops.Sort();
        float front = tops[0].From, reach = tops[0].To;
        foreach (var (from, to) in tops)
        {
            Assert.True(from <= reach + 1e-4f, $"a gap in the floor's top between z {reach} and {from}");
            reach = MathF.Max(reach, to);
        }
        Assert.Equal(22f, reach - front, 3);
        // Only the floor's own front and back ends face along z.
        Assert.All(across, z => Assert.True(MathF.Abs(z - front) < 1e-4f || MathF.Abs(z - reach) < 1e-4f, $"a face across the floor at z {z}"));
        Assert.Contains(across, z => MathF.Abs(z - front) < 1e-4f);
    }
}
