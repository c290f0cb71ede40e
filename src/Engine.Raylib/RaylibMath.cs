using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>Conversions between the engine's System.Numerics values and what raylib expects.</summary>
public static class RaylibMath
{
    /// <summary>A System.Numerics matrix in raylib's layout.</summary>
    /// <remarks>
    /// System.Numerics keeps row vectors (translation in M41..M43) while raylib's Matrix is laid out for column
    /// vectors (translation in m12..m14), and Raylib-cs passes Matrix4x4 through unchanged, so every matrix
    /// handed to raylib must be transposed here first.
    /// </remarks>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>A raylib matrix (for example from GetCameraMatrix) back in System.Numerics layout.</summary>
    public static Matrix4x4 FromRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>An engine colour given as 0..1 floats, as a raylib colour.</summary>
    public static Color ToColor(Vector4 rgba) => new(
        (byte)Math.Clamp(MathF.Round(rgba.X * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(rgba.Y * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(rgba.Z * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(rgba.W * 255f), 0, 255));
}
