using Engine.Physics;
using Xunit;

namespace BladeDuel.Tests.Physics;

public class ShapeOwnerTableTests
{
    private sealed class Owner(int n) : IShapeOwner
    {
        public int Layer => n;
        public bool IsTrigger => false;
        public bool CollidesNow => true;
        public bool Heard => false;
    }

    // Runs of ids as a world meets them: a counter's neighbours, a gap (ids other worlds took), far ids that share
    // slots, removals in the middle of probe runs, ids given back and replaced owners.
    public static TheoryData<string, ulong[]> Runs => new()
    {
        { "a counter's run past two growths", Enumerable.Range(1, 700).Select(i => (ulong)i).ToArray() },
        { "ids with gaps", Enumerable.Range(0, 300).Select(i => (ulong)(5000 + i * 37)).ToArray() },
        { "ids a power of two apart", Enumerable.Range(0, 200).Select(i => (ulong)i << 20).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_table_answers_as_a_dictionary_through_adds_removals_and_replacements(string run, ulong[] ids)
    {
        var table = new ShapeOwnerTable(16);
        var model = new Dictionary<ulong, IShapeOwner>();
        void Check()
        {
            Assert.Equal(model.Count, table.Count);
            foreach (ulong id in ids) Assert.Same(model.GetValueOrDefault(id), table.Get(id));
            Assert.Null(table.Get(ulong.MaxValue));
        }

        foreach (ulong id in ids) Assert.Equal(model.TryAdd(id, new Owner((int)id)), table.Set(id, model[id]));
        Check();
        // Every third goes (holes inside the probe runs), then half of those come back with new owners.
        for (int i = 0; i < ids.Length; i += 3) Assert.Equal(model.Remove(ids[i]), table.Remove(ids[i]));
        Assert.False(table.Remove(ids[0]), run);
        Check();
        for (int i = 0; i < ids.Length; i += 6)
        {
            model[ids[i]] = new Owner(-i);
            Assert.True(table.Set(ids[i], model[ids[i]]));
        }
        // A shape given to another owner keeps one entry.
        var other = new Owner(99);
        Assert.False(table.Set(ids[1], other));
        model[ids[1]] = other;
        table.EnsureRoom(4 * ids.Length);
        Check();
        foreach (ulong id in ids) { model.Remove(id); table.Remove(id); }
        Check();
    }
}
