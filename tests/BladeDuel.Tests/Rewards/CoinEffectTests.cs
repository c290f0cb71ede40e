/*
 * Checks the two coin effects: CoinSpawner's drops, which pay into the balance as they land, and
 * CoinFountain's particles, which are followed only as a flight. Each test builds a canvas through
 * Root, adds the component under test, spawns, then runs the clock past the longest flight to see
 * that no coin objects remain.
 */
using System.Numerics;
using BladeDuel.Tests.Screens;
using Engine;
using Engine.UI;
using Xunit;

namespace BladeDuel.Tests.Rewards;

public class CoinEffectTests : IDisposable
{
    private readonly ScreenFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The stretched root fills the canvas, so positions given below it relate to the whole
    /// picture.
    /// </summary>
    private RectTransform Root()
    {
        _f.Enter(2);
        var canvas = UI.CreateCanvas("Canvas", 10);
        var root = UI.CreateRect(canvas, "Root", Vector2.Zero);
        root.Stretch();
        return root;
    }

    /// <summary>
    /// The number of coins is the amount divided by five, rounded down: 24 gives 4 coins worth 20
    /// and the remaining 4 are not paid, while an amount of 4 spawns nothing.
    /// </summary>
    [Theory]
    [InlineData(25, 5, 25)]
    [InlineData(24, 4, 20)]
    [InlineData(4, 0, 0)]
    public void A_coin_drop_spawns_a_coin_per_five_and_each_books_five_on_arrival(int amount, int coins, int paid)
    {
        var root = Root();
        var gm = TestScene.AddGameManager();
        var counterText = UI.CreateText(root, "Counter", "0", 50f, new Vector2(200, 80), Engine.Rendering.Color.White, new Vector2(300, 800));
        counterText.GameObject.AddComponent<CoinCount>().textMesh = counterText;
        var spawner = root.GameObject.AddComponent<CoinSpawner>();
        spawner.coinPrefab = RewardTemplates.DropCoin;
        spawner.gameManager = gm;
        _f.Frames(1);
        // The balance is compared with this starting value, so the test does not depend on what
        // the save held.
        int before = gm.coins;

        spawner.DropCoins(Vector3.UnitY, Vector3.Zero, amount);
        _f.Frames(1);
        Assert.Equal(coins, GameObject.FindObjectsOfType<Image>().Count(i => i.GameObject.Name.StartsWith("DropCoin")));

        _f.RunSeconds(1.3f);
        // By now the coins have landed, and the running balance and the saved one must agree.
        Assert.Equal(before + paid, gm.coins);
        Assert.Equal(before + paid, SavedState.Coins);
        Assert.DoesNotContain(GameObject.FindObjectsOfType<Image>(), i => i.GameObject.Name.StartsWith("DropCoin"));
    }

    [Fact]
    public void A_fountain_without_objects_flies_from_its_origin_point_to_its_target_point()
    {
        var root = Root();
        var fountain = root.GameObject.AddComponent<CoinFountain>();
        fountain.coinPrefab = RewardTemplates.FountainCoin;
        fountain.OriginPoint = new Vector3(270, 700, 0);
        fountain.TargetPoint = new Vector3(450, 60, 0);

        fountain.SpawnCoins(20);
        _f.Frames(1);
        var coins = fountain.GetComponentsInChildren<CoinParticle>().ToArray();
        Assert.Equal(20, coins.Length);
        foreach (var c in coins)
        {
            float fan = new Vector2(c.FanOut.X, c.FanOut.Y).Length();
            // The spread is measured in x and y only; the small margin absorbs float rounding at
            // both limits.
            Assert.InRange(fan, 50f - 1e-3f, 200f + 1e-3f);
            Assert.Equal(new Vector3(450, 60, 0), c.Target);
        }
        var first = coins[0].GameObject.GetComponent<RectTransform>()!;
        // After one frame the coin can be no further from the origin than the widest spread of
        // 200, plus one pixel of tolerance.
        Assert.True(Vector2.Distance(new Vector2(270, 700), first.ScreenPosition) <= 201f);

        // The longest flight is 0.4 s out and 0.5 s in; after it no coin is left.
        _f.RunSeconds(1f);
        Assert.Empty(fountain.GetComponentsInChildren<CoinParticle>());
    }
}
