using Engine.RaylibBackend;
using Xunit;

namespace BladeDuel.Tests.Rendering;

// A part is lit per vertex only when every face has one normal; a face lit that way with three different normals
// would lose its shading across the face. (FaceNormals holds no raylib type: the test process never loads raylib.)
public class FlatFaceTests
{
    public static TheoryData<string, float[], bool> Cases => new()
    {
        { "two flat faces", [0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 0, -1, 0, 0, -1, 0, 0, -1], true },
        { "no faces", [], true },
        { "a smooth face", [0, 1, 0, 0.1f, 0.995f, 0, 0, 1, 0], false },
        { "the second face's last normal off by one ulp in z", [0, 1, 0, 0, 1, 0, 0, 1, 0, 1, 0, 0, 1, 0, 0, 1, 0, 1e-45f], false },
        { "the first normal alone differs", [1, 0, 0, 0, 1, 0, 0, 1, 0], false },
        { "a half face left over is not read", [0, 1, 0, 0, 1, 0, 0, 1, 0, 1, 0, 0, 0, 1, 0], true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_faces_with_one_normal_count_as_flat(string why, float[] normals, bool flat) =>
        Assert.True(FaceNormals.AllFlat(normals) == flat, why);
}
