/*
 * Runs short Lua scripts and compares the text that Lua's tostring gives for vectors, quaternions
 * and rectangles with fixed strings. The theory covers single expressions, while the other test
 * builds a parent and child and reads their angles back through the hierarchy. Every run has its
 * own EngineScript, so no scene objects or globals pass between cases.
 */
namespace Fernwick.Scripting.Tests.EngineBindings;

/// <summary>Vectors, angles and rectangles as scripts print them: no sign on a zero, clean angles.</summary>
public sealed class PrintedValueScriptTests
{
    // Components that round to zero read "0.00" whatever their sign; real negatives keep theirs.
    [Theory]
    [InlineData("Quaternion.Euler(0, 0, 90).eulerAngles", "(0.00, 0.00, 90.00)")]
    [InlineData("Quaternion.Euler(0, 0, -90).eulerAngles", "(0.00, 0.00, 270.00)")]
    [InlineData("Quaternion.Euler(0, 0, 45) * Quaternion.Euler(0, 0, 45)", "(0.00, 0.00, 0.71, 0.71)")]
    [InlineData("Quaternion.Euler(0, 0, 90) * Vector3.right", "(0.00, 1.00, 0.00)")]
    [InlineData("Vector3(-0.0, -0.004, -0.006)", "(0.00, 0.00, -0.01)")]
    [InlineData("Vector3(1, 2, 3) * -1", "(-1.00, -2.00, -3.00)")]
    [InlineData("Vector3(-math.huge, 0, 0)", "(-Infinity, 0.00, 0.00)")]
    [InlineData("Vector2(-0.001, 5)", "(0.00, 5.00)")]
    [InlineData("Vector4(-0.0, 0, 0, -2)", "(0.00, 0.00, 0.00, -2.00)")]
    [InlineData("Quaternion(-0.0, 0, 0, 1)", "(0.00, 0.00, 0.00, 1.00)")]
    [InlineData("Rect(-0.001, -3, 10, 10)", "(x:0.00, y:-3.00, width:10.00, height:10.00)")]
    public void ValuesPrintWithoutASignOnZero(string expression, string expected)
    {
        // The row is pasted into Lua source, so it has to be one valid Lua expression. In the row
        // with -0.004 and -0.006, the first rounds to zero and loses its sign, while the second
        // rounds to -0.01 and keeps it.
        using var s = new EngineScript();
        Assert.Equal(expected, s.Eval($"return tostring({expression})"));
    }

    [Fact]
    public void ATransformTreeReportsCleanAnglesAndPositions()
    {
        using var s = new EngineScript();
        var results = s.Run("""
            local parent = SceneObject("a")
            local child = SceneObject("b")
            child.transform:SetParent(parent.transform, false)
            parent.transform.position = Vector3(1, 2, 3)
            parent.transform.rotation = Quaternion.Euler(0, 0, 30)
            child.transform.localPosition = Vector3(1, 0, 0)
            child.transform.rotation = Quaternion.Euler(0, 0, 90)
            local t = SceneObject.Find("a/b").transform
            local x = t.eulerAngles.x
            return tostring(t.localEulerAngles), tostring(t.eulerAngles),
                   1 / x, tostring(parent.transform:Find("b").up)
            """);
        // The child's world angle is set to 90 under a parent turned by 30, so the local angle is
        // 90 - 30 = 60.
        Assert.Equal("(0.00, 0.00, 60.00)", results[0]);
        Assert.Equal("(0.00, 0.00, 90.00)", results[1]);
        // 1/x tells +0 (inf) from -0 (-inf): the angle itself carries no sign.
        Assert.Equal(double.PositiveInfinity, results[2]);
        // A quarter turn about z carries the up vector (0, 1, 0) to (-1, 0, 0).
        Assert.Equal("(-1.00, 0.00, 0.00)", results[3]);
    }
}
