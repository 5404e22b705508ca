/*
 * Compiles Lua source to byte code with LuaChunkCompiler and runs the result in a separate LuaVM,
 * which shows that the code does not depend on the compiler that made it. Check returns null for
 * valid source or the error text, while ToByteCode returns the bytes or throws a
 * LuaScriptException. Neither runs the script. The compiler is reused between calls, so a failed
 * script must not affect the next one.
 */
using System.Text;

namespace Fernwick.Scripting.Tests.Loading;

/// <summary>Compiling scripts ahead of time: byte code the VM runs as it runs the source, syntax errors with file and line.</summary>
public sealed class LuaChunkCompilerTests : IDisposable
{
    readonly LuaChunkCompiler compiler = new();
    readonly LuaVM vm = TestVM.Create();

    public void Dispose()
    {
        vm.Dispose();
        compiler.Dispose();
    }

    const string Script = """
        Sum = {}
        function Sum.add(a, b) return a + b end
        function Sum.fail() error("it broke") end
        """;

    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void Byte_code_runs_in_the_vm_and_keeps_file_and_line_for_errors()
    {
        var code = compiler.ToByteCode(Utf8(Script), "@Logic/Sum.lua");

        Assert.True(code.AsSpan().StartsWith("\u001bLua"u8));
        vm.DoBytes(code, "@ignored");
        Assert.Equal(5L, vm.DoString("return Sum.add(2, 3)")[0]);
        var e = Assert.Throws<LuaScriptException>(() => vm.DoString("Sum.fail()"));
        Assert.Equal("Logic/Sum.lua:3: it broke", e.LuaMessage);
    }

    [Fact]
    public void Stripped_byte_code_runs_but_loses_the_line()
    {
        var code = compiler.ToByteCode(Utf8(Script), "@Logic/Sum.lua", stripDebugInfo: true);

        vm.DoBytes(code, "@ignored");
        Assert.Equal(5L, vm.DoString("return Sum.add(2, 3)")[0]);
        var e = Assert.Throws<LuaScriptException>(() => vm.DoString("Sum.fail()"));
        Assert.DoesNotContain(":3:", e.LuaMessage);
        // Without debug information the same source must also give fewer bytes.
        Assert.True(code.Length < compiler.ToByteCode(Utf8(Script), "@Logic/Sum.lua").Length);
    }

    [Fact]
    public void The_same_source_gives_the_same_byte_code()
    {
        Assert.Equal(compiler.ToByteCode(Utf8(Script), "@a.lua"), compiler.ToByteCode(Utf8(Script), "@a.lua"));
        using var other = new LuaChunkCompiler();
        // A second compiler must agree with the first, so the output depends on the source and
        // chunk name and not on what an instance compiled before.
        Assert.Equal(compiler.ToByteCode(Utf8(Script), "@a.lua"), other.ToByteCode(Utf8(Script), "@a.lua"));
    }

    [Theory]
    [InlineData("function (", "Broken.lua:1:")]
    [InlineData("local x = 1\nif x then\n", "Broken.lua:3: 'end' expected")]
    [InlineData("return 1 +", "Broken.lua:1: unexpected symbol near <eof>")]
    public void Invalid_source_is_reported_with_file_and_line_and_compiles_nothing(string source, string message)
    {
        Assert.StartsWith(message, compiler.Check(Utf8(source), "@Broken.lua"));
        var e = Assert.Throws<LuaScriptException>(() => compiler.ToByteCode(Utf8(source), "@Broken.lua"));
        Assert.StartsWith(message, e.LuaMessage);

        // A failure leaves the compiler as it was for the next script.
        Assert.Null(compiler.Check(Utf8(Script), "@Good.lua"));
    }

    [Fact]
    public void Byte_code_is_not_accepted_as_source()
    {
        var code = compiler.ToByteCode(Utf8(Script), "@Logic/Sum.lua");

        // Check reports byte code as an error text, and ToByteCode throws for the same input, so
        // compiled code cannot be passed through a second time.
        Assert.Contains("attempt to load a binary chunk", compiler.Check(code, "@Logic/Sum.lua"));
        Assert.Throws<LuaScriptException>(() => compiler.ToByteCode(code, "@Logic/Sum.lua"));
    }

    [Fact]
    public void Checking_runs_nothing()
    {
        // If Check ran the script, this loop would never return. The next line would throw if
        // ToByteCode ran its script.
        Assert.Null(compiler.Check(Utf8("while true do end"), "@Loop.lua"));
        Assert.NotEmpty(compiler.ToByteCode(Utf8("error('ran')"), "@Run.lua"));
    }

    [Fact]
    public void A_disposed_compiler_refuses_work()
    {
        // Uses its own instance and disposes it twice, since the second call must do nothing.
        // Later calls throw before any work is done.
        var spent = new LuaChunkCompiler();
        spent.Dispose();
        spent.Dispose();
        Assert.Throws<ObjectDisposedException>(() => spent.Check(Utf8(Script), "@a.lua"));
        Assert.Throws<ObjectDisposedException>(() => spent.ToByteCode(Utf8(Script), "@a.lua"));
    }
}
