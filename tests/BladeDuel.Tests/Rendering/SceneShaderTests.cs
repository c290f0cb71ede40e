using Engine.RaylibBackend;
using Xunit;

namespace BladeDuel.Tests.Rendering;

// The shader texts only; nothing here compiles them or calls raylib.
public class SceneShaderTests
{
    private static string[] Lines(string source) => source.Split('\n').Select(l => l.TrimEnd()).ToArray();

    [Fact]
    public void The_plain_program_is_the_full_one_without_its_rim_and_nothing_else()
    {
        var full = Lines(RenderShaders.FragmentSource);
        var plain = Lines(RenderShaders.PlainFragmentSource);
        int begin = Array.FindIndex(full, l => l.Contains("// rim begin"));
        int end = Array.FindIndex(full, l => l.Contains("// rim end"));
        Assert.True(begin >= 0 && end > begin, "the rim block is marked in the full program");
        // Every line outside the marked block is kept, in order, so both programs light a surface alike.
        Assert.Equal(full.Take(begin).Concat(full.Skip(end)), plain);
        Assert.DoesNotContain(plain, l => l.Contains("pow(") || l.Contains("rimColor.rgb"));
        Assert.Contains(full.Skip(begin).Take(end - begin), l => l.Contains("pow("));
        Assert.Contains(plain, l => l.Contains("finalColor = vec4(rgb, base.a);"));
    }
}
