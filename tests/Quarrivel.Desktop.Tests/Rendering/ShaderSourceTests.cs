/*
 * Runs the shader include expander against an in-memory table of small files, then against the
 * real shader folder. The expander never opens files itself: each test hands it a reader that
 * returns a file's text, or null when there is none, and gets back the text plus a problem
 * message.
 */
using Quarrivel.Desktop.Rendering;

namespace Quarrivel.Desktop.Tests.Rendering;

/// <summary>The shaders' shared text: includes are expanded in place; a missing or endless one is named, never compiled half-made.</summary>
public class ShaderSourceTests
{
    /// <summary>
    /// loop.glsl includes itself, so only the expander's depth limit can end it.
    /// </summary>
    static readonly Dictionary<string, string> Files = new()
    {
        ["noise.glsl"] = "float noise(vec2 p) { return 0.0; }",
        ["outer.glsl"] = "#include \"noise.glsl\"\nfloat twice(vec2 p) { return noise(p) * 2.0; }",
        ["loop.glsl"] = "#include \"loop.glsl\"",
    };

    static string? Read(string f) => Files.TryGetValue(f, out var t) ? t : null;

    [Fact]
    public void Includes_are_replaced_by_their_files_nested_ones_too()
    {
        var text = ShaderSource.Expand("#version 330\n  #include \"outer.glsl\"\nvoid main() {}", Read, out var problem);
        Assert.Null(problem);
        // The blank line comes from nesting: text with includes gets a newline after each line, so
        // outer.glsl's expansion already ends in one when its include line adds another.
        // noise.glsl has no include and adds only one.
        Assert.Equal("#version 330\nfloat noise(vec2 p) { return 0.0; }\nfloat twice(vec2 p) { return noise(p) * 2.0; }\n\nvoid main() {}\n", text);
        Assert.Equal("void main() {}", ShaderSource.Expand("void main() {}", Read, out _));
    }

    [Theory]
    [InlineData("#include \"gone.glsl\"", "the included file gone.glsl is missing")]
    [InlineData("#include gone.glsl", "a malformed include line: #include gone.glsl")]
    [InlineData("#include \"loop.glsl\"", "includes nested more than 4 deep at loop.glsl")]
    public void A_bad_include_names_what_is_wrong(string line, string expected)
    {
        // A good line comes first, so null shows that no partial text is returned.
        Assert.Null(ShaderSource.Expand("#version 330\n" + line, Read, out var problem));
        Assert.Equal(expected, problem);
    }

    [Fact]
    public void Every_shipped_include_resolves()
    {
        foreach (var file in Directory.GetFiles(ShaderLibrary.Folder))
        {
            // Returning null for an absent file turns a broken include into a problem message
            // instead of an exception.
            var text = ShaderSource.Expand(File.ReadAllText(file), f => File.Exists(Path.Combine(ShaderLibrary.Folder, f)) ? File.ReadAllText(Path.Combine(ShaderLibrary.Folder, f)) : null, out var problem);
            Assert.True(text != null, $"{Path.GetFileName(file)}: {problem}");
            Assert.DoesNotContain("#include", text);
        }
    }
}
