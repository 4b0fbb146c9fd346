/*
 * Checks how shader text turns into a shader that can be looked up and used. One group of tests
 * feeds strings straight to ShaderLibrary.TryParse and reads back either the parsed shader or the
 * error text. The folder test goes the longer way, from files on disk through LoadFolder to
 * Shader.Find, with a host there to collect the log. The last test looks up the built-in shaders
 * and the numbering of property names.
 */
using System.Numerics;
using Lantern;
using Lantern.Tests.Core;

namespace Lantern.Tests.Rendering;

public class ShaderLibraryTests
{
    /// <summary>
    /// The raw string loses the indentation of its closing quotes, so the directives start at
    /// column 0. The passes are deliberately unequal: Accumulate sets its states and leaves out
    /// #vertex, while Copy brings a vertex stage and sets no states, so one text covers both
    /// declared values and defaults.
    /// </summary>
    private const string Trail = """
        // Two passes: accumulate, then copy back.
        #shader Test/Trail
        #queue 3000
        #property _TrailAlpha float 0.5
        #property _Tint color 1 0 0 1
        #property _AmpMap texture black
        #common
        uniform float _TrailAlpha;
        #pass Accumulate
        #blend alpha
        #zwrite off
        #ztest off
        #cull off
        #fragment
        void main() { }
        #pass Copy
        #vertex
        void main() { gl_Position = vec4(0.0); }
        #fragment
        void main() { }
        """;

    [Fact]
    public void A_shader_file_gives_its_name_properties_passes_and_states()
    {
        // The parser's error is handed to the assertion as its message, so a refused text shows
        // its reason in the test output.
        Assert.True(ShaderLibrary.TryParse(Trail, "", out var s, out string error), error);
        Assert.Equal("Test/Trail", s!.Name);
        Assert.Equal(3000, s.RenderQueue);
        Assert.Equal(2, s.PassCount);
        // A float property is kept in a Vector4 with the number in X and zeros behind it: 0.5
        // becomes (0.5, 0, 0, 0).
        Assert.Equal(new Vector4(0.5f, 0, 0, 0), s.Properties[0].DefaultValue);
        Assert.Equal(ShaderPropertyType.Color, s.Properties[1].Type);
        Assert.Equal("black", s.Properties[2].DefaultTexture);

        var accumulate = s.Passes[0];
        Assert.Equal("Accumulate", accumulate.Name);
        Assert.Equal(BlendMode.Alpha, accumulate.Blend);
        Assert.False(accumulate.ZWrite);
        Assert.False(accumulate.ZTest);
        Assert.Equal(CullMode.Off, accumulate.Cull);
        // A pass without #vertex is accepted and leaves VertexSource null; a missing #fragment is
        // an error, as the theory below shows.
        Assert.Null(accumulate.VertexSource);
        Assert.Contains("uniform float _TrailAlpha;", accumulate.FragmentSource);

        var copy = s.Passes[1];
        // States do not carry over from one pass to the next: Accumulate set blend alpha and ztest
        // off, yet Copy has no blend and tests depth.
        Assert.Null(copy.Blend);
        Assert.True(copy.ZTest);
        // The #common text comes first in a stage's source, so a uniform declared there is known
        // before the stage's own code uses it.
        Assert.StartsWith("uniform float _TrailAlpha;", copy.VertexSource);
        Assert.Contains("gl_Position", copy.VertexSource);

        // A material of it starts from the declared values.
        var m = new Material(s);
        Assert.Equal(0.5f, m.GetFloat("_TrailAlpha"));
        Assert.Equal(Color.Red, m.GetColor("_Tint"));
        Assert.Equal(3000, m.RenderQueue);
    }

    [Theory]
    [InlineData("#pass\n#fragment\nvoid main(){}", "#pass before #shader")]
    [InlineData("#shader A\n#pass\n#blend sideways\n#fragment\n", "line 3: unknown blend")]
    [InlineData("#shader A\nvoid main(){}", "line 2: GLSL outside")]
    [InlineData("#shader A\n#pass\n#vertex\nvoid main(){}", "has no #fragment")]
    [InlineData("#shader A\n#property _X wobbly 1", "line 2: unknown property type")]
    [InlineData("#shader A", "no #pass")]
    [InlineData("#shader A\n#pass\n#fragment\n#include \"missing.glsl\"", "line 4: included file 'missing.glsl' not found")]
    public void A_broken_shader_file_is_refused_with_the_line_at_fault(string text, string expected)
    {
        Assert.False(ShaderLibrary.TryParse(text, "", out _, out string error));
        Assert.Contains(expected, error);
    }

    [Fact]
    public void A_folder_loads_its_good_files_includes_beside_them_and_names_the_broken_one()
    {
        // A fresh name for each run matters because LoadFolder takes a folder only once; a fixed
        // name could also meet files left by an earlier run.
        string dir = Path.Combine(Path.GetTempPath(), "lantern-shaders-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "Common.glsl"), "float shared_helper() { return 1.0; }");
            File.WriteAllText(Path.Combine(dir, "Good.shader"), "#shader Test/FolderGood\n#pass\n#fragment\n#include \"Common.glsl\"\nvoid main(){}\n");
            File.WriteAllText(Path.Combine(dir, "Bad.shader"), "#shader Test/FolderBad\n#pass\n#cull sideways\n");
            // The host has to exist before the load, because the error for Bad.shader is read from
            // its LogLines further down.
            using var host = TestScenes.HostWith(_ => { });
            // Three files lie in the folder but the count is 1: the .glsl file is only include
            // text, and the broken shader is logged and passed over without stopping the load.
            Assert.Equal(1, ShaderLibrary.LoadFolder(dir));
            var good = Shader.Find("Test/FolderGood");
            Assert.NotNull(good);
            Assert.Contains("shared_helper", good!.Passes[0].FragmentSource);
            Assert.EndsWith("Good.shader", good.SourcePath);
            Assert.Null(Shader.Find("Test/FolderBad"));
            Assert.Contains(host.LogLines, l => l.Level == LogLevel.Error && l.Message.Contains("Bad.shader") && l.Message.Contains("line 3"));
            Assert.Equal(0, ShaderLibrary.LoadFolder(dir));   // once per folder
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_built_in_shaders_are_found_by_name_and_unknown_names_are_not()
    {
        var lit = Shader.Find(Shader.LitName);
        Assert.NotNull(lit);
        Assert.Contains("Lit", lit!.Name);
        Assert.True(lit.HasProperty("_Surface") && lit.HasProperty("_Color") && lit.HasProperty("_BaseMap"));
        Assert.NotNull(Shader.Find(Shader.UnlitName));
        Assert.Null(Shader.Find("Hidden/Nothing"));
        // The same name has to give the same number on repeated calls, and the number has to lead
        // back to the name.
        Assert.Equal(Shader.PropertyToID("_DissolveAmount"), Shader.PropertyToID("_DissolveAmount"));
        Assert.Equal("_DissolveAmount", Shader.PropertyName(Shader.PropertyToID("_DissolveAmount")));
    }
}
