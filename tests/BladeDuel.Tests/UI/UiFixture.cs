/*
 * Builds a fresh engine host, event system and canvas for a test class, then drives them with
 * simulated pointer input. xUnit constructs the class anew for each test and disposes it
 * afterwards, so tests don't share a host. A drag is Down, then MoveTo, then Up, each writing
 * NextInput and stepping the host once.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace BladeDuel.Tests.Interface;

/// <summary>A headless runtime with an event system and one screen canvas, plus pointer helpers.</summary>
public abstract class UiFixture : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly Canvas Canvas;

    protected UiFixture(int width = 540, int height = 960)
    {
        Log.WriteToStderr = false;
        Host = new HeadlessHost(null, width, height);
        Host.Step();
        UI.CreateEventSystem();
        Canvas = UI.CreateCanvas("Canvas");
    }

    public virtual void Dispose() => Host.Dispose();

    protected Image Box(Component parent, string name, Vector2 size, Vector2 position = default, int layer = UI.Layer)
    {
        var img = UI.CreateImage(parent, name, size, Color.White, position);
        // CreateImage gets no layer argument, so the layer is assigned afterwards, before any
        // further step runs.
        img.GameObject.Layer = layer;
        return img;
    }

    protected void Click(Vector2 pixel)
    {
        Host.Click(pixel);
        Host.Step();
    }

    protected void Down(Vector2 pixel)
    {
        Host.NextInput.PointerPosition = pixel;
        Host.NextInput.PointerDown = true;
        Host.NextInput.PointerHeld = true;
        Host.Step();
    }

    /// <summary>
    /// Moves with the button held, so this is a drag rather than a hover.
    /// </summary>
    protected void MoveTo(Vector2 pixel)
    {
        Host.NextInput.PointerPosition = pixel;
        Host.NextInput.PointerHeld = true;
        Host.Step();
    }

    protected void Up(Vector2 pixel)
    {
        Host.NextInput.PointerPosition = pixel;
        // Clears the held state that Down and MoveTo set, alongside raising the release.
        Host.NextInput.PointerHeld = false;
        Host.NextInput.PointerUp = true;
        Host.Step();
    }

    protected static List<RaycastResult> Raycast(Vector2 pixel)
    {
        var hits = new List<RaycastResult>();
        EventSystem.RaycastAll(pixel, hits);
        return hits;
    }

    /// <summary>
    /// Compares to three decimals: 10.0004 matches 10, while 10.002 fails.
    /// </summary>
    protected static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.x, actual.x, 3);
        Assert.Equal(expected.y, actual.y, 3);
        Assert.Equal(expected.width, actual.width, 3);
        Assert.Equal(expected.height, actual.height, 3);
    }
}
