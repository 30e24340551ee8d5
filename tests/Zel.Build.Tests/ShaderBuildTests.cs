/*
 * Builds a bundle from a .fs file and checks that the shader carries its source unchanged.
 */
using Zel.Engine;

namespace Zel.Build.Tests;

public class ShaderBuildTests
{
    [Fact]
    public void A_fragment_shader_file_becomes_a_shader_found_by_its_name_once_the_bundle_opens()
    {
        using var fx = new GameFixture();
        const string glsl = "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = vec4(1.0); }\n";
        fx.Write("bundles/menu/build_test_glow.fs", glsl);
        fx.Build();

        var menu = Bundle.Open(fx.Streaming("menu.data"));
        Assert.Contains(menu.Entries, e => e.Name == "build_test_glow" && e.Kind == AssetKind.Shader);
        // No asset is loaded from the bundle first, so opening it must be what registers the
        // shader under its file name.
        var shader = Shader.Find("build_test_glow")!;
        Assert.Equal(glsl, shader.FragmentSource);
        Assert.Null(shader.VertexSource);
    }
}
