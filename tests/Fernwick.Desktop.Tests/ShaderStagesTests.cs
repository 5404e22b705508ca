/*
 * Checks the text built for both shader stages from one source, comparing whole strings so line
 * endings count too.
 */
namespace Fernwick.Desktop.Tests;

public sealed class ShaderStagesTests
{
    [Theory]
    [InlineData("#version 330 core\nvoid main() {}\n", "#version 330 core\n#define VERTEX\n#line 2\nvoid main() {}\n")]
    [InlineData("// effect\n\n#version 330\nuniform float a;", "// effect\n\n#version 330\n#define VERTEX\n#line 4\nuniform float a;")]
    [InlineData("#version 330\r\n\r\nx", "#version 330\n#define VERTEX\n#line 2\n\r\nx")]
    [InlineData("uniform float a;", "#version 330 core\n#define VERTEX\n#line 1\nuniform float a;")]
    [InlineData("   #version 330", "   #version 330\n#define VERTEX\n#line 2\n")]
    public void The_stage_is_defined_right_after_the_version_and_line_numbers_stay(string source, string expected)
    {
        Assert.Equal(expected, ShaderStages.Vertex(source));
        // The fragment text may differ from the vertex text only in the defined name.
        Assert.Equal(expected.Replace("#define VERTEX", "#define FRAGMENT"), ShaderStages.Fragment(source));
    }
}
