using System.Numerics;
using BladeDuel.Tests.Screens;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace BladeDuel.Tests.Shop;

/// <summary>A scene with the game manager, the item manager, the outfit and the real interface, opened on the shop.</summary>
public sealed class ShopFixture : IDisposable
{
    public readonly ScreenFixture F = new();
    public readonly List<string> Lines = new();
    public GameManager Gm = null!;
    public UIManager Ui = null!;

    public ShopFixture() => Log.LineWritten += OnLine;

    private void OnLine(LogLevel level, string text) => Lines.Add(text);

    public ShopFixture Open(int coins)
    {
        SavedState.Coins = coins;
        SavedState.Level = 4;
        F.Enter(2);
        ItemCatalogue.CreateItemManager();
        Runtime.Current.Construct(ShopContent.AddOutfit);
        Gm = TestScene.AddGameManager();
        Ui = UiContent.Build();
        F.Frames(2);
        ClickButton(ShopScreenContent.MenuButtonName);
        // A player's next tap is a new run of taps: buttons that came into view take only those.
        F.Frames(24);
        Assert.Equal(EGameState.Shop, Gm.state);
        return this;
    }

    public global::Shop Shop => Ui.screens.First(s => s.type == UIManager.ScreenType.Shop).screen.GetComponent<global::Shop>()!;
    public ItemShop Tab => Shop.CurrentTab!;

    /// <summary>The centre of an element as the next frame will lay it out.</summary>
    public static Vector2 Centre(GameObject go)
    {
        Canvas.ForceUpdateCanvases();
        var r = go.GetComponent<RectTransform>()!.GetScreenRect();
        return new Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
    }

    /// <summary>Clicks the active object of that name (in the tab in view when there are several).</summary>
    public void ClickButton(string name)
    {
        var go = Runtime.Current.Objects.First(o => o.Name == name && o.ActiveInHierarchy && !o.IsDestroyed);
        F.Host.Click(Centre(go));
        F.Frames(1);
    }

    public void Click(Component c)
    {
        F.Host.Click(Centre(c.GameObject));
        F.Frames(1);
    }

    /// <summary>A finger drag across the page area by <paramref name="fraction"/> of the screen width (positive: to the left).</summary>
    public void Drag(float fraction)
    {
        var input = F.Host.NextInput;
        var start = new Vector2(270f + fraction * 270f, 560f);
        var end = start - new Vector2(fraction * 540f, 0f);
        input.PointerDown = true;
        input.PointerHeld = true;
        input.PointerPosition = start;
        F.Frames(1);
        for (int i = 1; i <= 8; i++)
        {
            input.PointerHeld = true;
            input.PointerPosition = Vector2.Lerp(start, end, i / 8f);
            F.Frames(1);
        }
        input.PointerHeld = false;
        input.PointerUp = true;
        F.Frames(1);
        F.RunSeconds(0.7f);
    }

    public void Dispose()
    {
        Log.LineWritten -= OnLine;
        F.Dispose();
    }
}
