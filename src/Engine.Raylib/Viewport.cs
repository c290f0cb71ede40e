using System.Numerics;

namespace Engine.RaylibBackend;

/// <summary>
/// The largest 9:16 rectangle that fits a window, centred, and the mapping of window points into it. Plain
/// arithmetic, no drawing, so it can be checked without a window.
/// </summary>
public readonly record struct Viewport(int X, int Y, int Width, int Height)
{
    /// <summary>Width of the portrait layout the game is authored for.</summary>
    public const int ReferenceWidth = 540;

    /// <summary>Height of the portrait layout the game is authored for.</summary>
    public const int ReferenceHeight = 960;

    /// <summary>The largest centred 9:16 viewport inside a window of the given size (at least 1×1).</summary>
    public static Viewport Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        // Compare in integers so an exact 9:16 window keeps its exact size.
        int width, height;
        if ((long)windowWidth * ReferenceHeight <= (long)windowHeight * ReferenceWidth)
        {
            width = windowWidth;
            height = (int)Math.Round(windowWidth * (double)ReferenceHeight / ReferenceWidth);
        }
        else
        {
            height = windowHeight;
            width = (int)Math.Round(windowHeight * (double)ReferenceWidth / ReferenceHeight);
        }
        width = Math.Clamp(width, 1, windowWidth);
        height = Math.Clamp(height, 1, windowHeight);
        return new Viewport((windowWidth - width) / 2, (windowHeight - height) / 2, width, height);
    }

    /// <summary>True when the viewport is the whole window (no bars): the picture can be drawn straight into it.</summary>
    public bool Covers(int windowWidth, int windowHeight) => X == 0 && Y == 0 && Width == windowWidth && Height == windowHeight;

    /// <summary>A window point in viewport pixels (may lie outside the viewport over the black bars).</summary>
    public Vector2 ToViewport(Vector2 windowPoint) => new(windowPoint.X - X, windowPoint.Y - Y);

    /// <summary>True when a window point lies on the picture rather than on the bars.</summary>
    public bool Contains(Vector2 windowPoint) =>
        windowPoint.X >= X && windowPoint.X < X + Width && windowPoint.Y >= Y && windowPoint.Y < Y + Height;
}
