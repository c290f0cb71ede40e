/*
 * Holds the shared colours that UiArt paints with, so changing a value here also recolours the
 * built-in pictures that use it.
 */
using Engine.Rendering;

namespace Engine.UI;

/// <summary>The interface's colours: sky blue, warm orange, deep navy and white, with a few accents.</summary>
public static class UiPalette
{
    public static readonly Color SkyBlue = new(0.33f, 0.71f, 0.98f);
    public static readonly Color SkyBlueDark = new(0.18f, 0.5f, 0.82f);
    public static readonly Color Orange = new(1f, 0.56f, 0.16f);
    public static readonly Color OrangeDark = new(0.86f, 0.38f, 0.07f);
    public static readonly Color Navy = new(0.09f, 0.13f, 0.29f);
    public static readonly Color NavyLight = new(0.16f, 0.23f, 0.45f);
    public static readonly Color White = new(1f, 1f, 1f);
    public static readonly Color Slate = new(0.46f, 0.52f, 0.64f);
    public static readonly Color Gold = new(1f, 0.8f, 0.18f);
    public static readonly Color GoldDark = new(0.85f, 0.58f, 0.08f);
    public static readonly Color Green = new(0.3f, 0.82f, 0.42f);
    public static readonly Color Red = new(0.94f, 0.29f, 0.3f);
    public static readonly Color Skin = new(1f, 0.84f, 0.32f);

    /// <summary>
    /// Must stay below the colours it lists: static fields initialise in textual order, so placed
    /// higher it would pick up unset values. Only the reference is readonly; writing to an element
    /// changes it for every reader.
    /// </summary>
    public static readonly Color[] Accents = { SkyBlue, Orange, Green, Red, Gold, new(0.62f, 0.4f, 0.9f) };
}
