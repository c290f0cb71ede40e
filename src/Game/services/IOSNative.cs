/// <summary>The haptic tap. This desktop build has no haptics, so a tap does nothing.</summary>
public static class IOSNative
{
    public enum Strength
    {
        Light = 0,
        Medium = 1,
        Heavy = 2,
    }

    /// <summary>A haptic tap of that strength (none on desktop).</summary>
    public static void Do(Strength strength)
    {
    }
}
