/*
 * Checks that PlayerNames draws distinct names from its built-in list of 42, and that the seed
 * alone decides the draw.
 */
using Engine;
using Xunit;

namespace BladeDuel.Tests.Game;

public class PlayerNamesTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(2, 0)]
    [InlineData(40, 9)]
    [InlineData(42, 3)]
    [InlineData(50, 3)] // more than the list holds: every name once
    public void NamesAreDistinctAndMatchTheirIndex(int count, int seed)
    {
        var names = new GameObject("PlayerNames").AddComponent<PlayerNames>();
        var drawn = names.GetRandomNamesWithId(count, seed);
        // A request for 50 is cut to the 42 names there are, rather than repeating names or
        // throwing.
        Assert.Equal(Math.Min(count, 42), drawn.Length);
        Assert.Equal(drawn.Length, drawn.Select(n => n.id).Distinct().Count());
        Assert.All(drawn, n => Assert.Equal(names.names[n.id], n.name));
    }

    [Fact]
    public void A_seed_fixes_the_draw_and_the_list_is_the_built_in_one()
    {
        var names = new GameObject("PlayerNames").AddComponent<PlayerNames>();
        Assert.Equal(42, names.names.Length);
        Assert.Equal("Joker\u2019s Grin", names.names[12]);
        // Both calls use one instance, so the first must leave nothing behind that alters the
        // second.
        Assert.Equal(names.GetRandomNames(5, 7), names.GetRandomNames(5, 7));
    }
}
