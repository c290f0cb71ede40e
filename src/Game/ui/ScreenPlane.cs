using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>Turns and placements of interface elements in the screen plane.</summary>
internal static class ScreenPlane
{
    /// <summary>Sets an element's turn in the screen plane as seen on screen, whatever its parents' turns.</summary>
    public static void SetWorldAngle(Transform t, float degrees)
    {
        float parents = 0f;
        for (var p = t.Parent; p is not null; p = p.Parent) parents += p.LocalEulerAngles.Z;
        t.LocalEulerAngles = new Vector3(0f, 0f, degrees - parents);
    }

    /// <summary>The main camera's screen point of a world position (x, y in viewport pixels), or null without a camera.</summary>
    public static Vector2? ScreenPoint(Vector3 world)
    {
        var cam = Camera.main;
        if (cam is null) return null;
        var p = cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Turns the element so its x axis points at the screen point of a world position.</summary>
    public static void PointAt(RectTransform rect, Vector3 world)
    {
        if (ScreenPoint(world) is { } pixel) rect.PointXAxisAt(pixel);
    }

    /// <summary>0 → 1 → 0 as <paramref name="v"/> runs 0 → 1 → 2, clamped to 0..1.</summary>
    public static float PingPong(float v) => Math.Clamp(v <= 1f ? v : 2f - v, 0f, 1f);
}
