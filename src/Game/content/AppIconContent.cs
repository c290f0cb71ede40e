using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// The game's desktop icon: the long sword and the katana crossed over a round navy badge with a gold rim, drawn by
/// the scene's own renderer from these templates (<c>blade-duel --export-icon FILE</c>).
/// </summary>
public static class AppIconContent
{
    /// <summary>The icon's edge in pixels, as the desktop entry installs it.</summary>
    public const int Size = 256;

    public static readonly Prefab Badge = new("BladeDuelIcon", Build);

    /// <summary>Straight on and a touch from above: the badge reads as a circle and the blades keep their depth.</summary>
    public static IconRequest Request(int size = Size) => new(size, ViewFrom: Vector3.Normalize(new Vector3(0f, 0.1f, -1f)));

    // Where each blade crosses the other: this far up from its grip.
    private const float CrossAt = 0.42f;
    private const float Tilt = 0.68f;

    private static void Build(GameObject go)
    {
        Disc(go, "Rim", 0.8f, 0.08f, 0.12f, UiPalette.Gold);
        Disc(go, "Face", 0.72f, 0.08f, 0.09f, UiPalette.Navy);
        Crossed(go, SwordTemplates.LongSword, -Tilt, 0f);
        Crossed(go, SwordTemplates.Katana, Tilt, -0.04f);
    }

    // A disc facing the viewer (−Z), its front face at depth z − thickness/2.
    private static void Disc(GameObject parent, string name, float radius, float thickness, float z, Color colour)
    {
        var disc = new GameObject(name);
        disc.Transform.SetParent(parent.Transform, worldPositionStays: false);
        disc.Transform.LocalPosition = new Vector3(0f, 0f, z);
        disc.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        disc.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Cylinder(radius, thickness, 64);
        disc.AddComponent<MeshRenderer>().materials = new[] { new Material(name, colour) };
    }

    private static void Crossed(GameObject parent, Prefab sword, float angle, float z)
    {
        var blade = sword.Instantiate(parent.Transform);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        blade.Transform.LocalRotation = turn;
        blade.Transform.LocalPosition = -Vector3.Transform(new Vector3(0f, CrossAt, 0f), turn) + new Vector3(0f, 0f, z);
    }
}
