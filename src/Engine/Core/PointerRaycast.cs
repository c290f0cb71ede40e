using System.Numerics;

namespace Engine;

/// <summary>
/// The seam through which game code asks which interface elements lie under a screen point. The interface layer
/// installs its raycaster here; with none installed nothing is ever under the pointer.
/// </summary>
public static class PointerRaycast
{
    /// <summary>Fills the list with the objects of every interface element under the pixel, front to back.</summary>
    public delegate void Raycaster(Vector2 pixel, List<GameObject> hitsFrontToBack);

    private static Raycaster? _raycaster;
    private static int _runtimeId;

    /// <summary>Installs the raycaster for the current runtime.</summary>
    public static void Install(Raycaster raycaster)
    {
        _raycaster = raycaster;
        _runtimeId = Runtime.Current.Id;
    }

    /// <summary>Every element object under <paramref name="pixel"/>, front to back (empty without a raycaster).</summary>
    public static void RaycastAll(Vector2 pixel, List<GameObject> hits)
    {
        hits.Clear();
        if (_raycaster is null || !Runtime.HasCurrent || Runtime.Current.Id != _runtimeId) return;
        _raycaster(pixel, hits);
    }
}
