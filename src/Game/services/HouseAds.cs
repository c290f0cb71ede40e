using Engine.Rendering;

/// <summary>The house ads our network fills with: made-up products of our own, each with its colours and, for the
/// game's own weapons, the sword posed in 3D.</summary>
public static class HouseAds
{
    public sealed record Creative(string Title, string Tagline, string Offer, Color Background, Color Accent, int SwordIndex);

    // SwordIndex picks a weapon of the shop to pose; -1 draws the product's emblem instead.
    public static readonly Creative[] All =
    {
        new("EMBER EDGE", "The blade that leaves a trail of fire", "GET IT NOW", new Color(0.45f, 0.09f, 0.05f), new Color(1f, 0.56f, 0.16f), 1),
        new("STORM AXE", "Heavy, fast and yours in the shop", "UNLOCK", new Color(0.08f, 0.16f, 0.38f), new Color(0.33f, 0.71f, 0.98f), 2),
        new("PEBBLE POND", "Grow a calm garden in one minute a day", "PLAY FREE", new Color(0.07f, 0.3f, 0.2f), new Color(0.3f, 0.82f, 0.42f), -1),
        new("COMET COURIER", "Deliver parcels across a tiny galaxy", "INSTALL", new Color(0.2f, 0.08f, 0.32f), new Color(0.62f, 0.4f, 0.9f), -1),
        new("KNIGHT'S STEEL", "A long sword for a long duel", "TRY IT", new Color(0.16f, 0.17f, 0.2f), new Color(1f, 0.8f, 0.18f), 0),
    };

    public static int Count => All.Length;
}
