/*
 * Translates the engine's stencil settings into GL state. Apply turns the test off, or turns it on
 * and sets comparison, operations and write mask from one StencilState, using Function and
 * Operation to map the enums. Both paths also set the colour mask, so a draw never inherits it
 * from the previous state.
 */
using Fernwick.Engine;

namespace Fernwick.Desktop;

/// <summary>The engine's stencil settings as OpenGL values.</summary>
internal static class GlStencil
{
    public static uint Function(CompareFunction compare) => compare switch
    {
        CompareFunction.Never => GlEnum.Never,
        CompareFunction.Less => GlEnum.Less,
        CompareFunction.Equal => GlEnum.Equal,
        CompareFunction.LessEqual => GlEnum.LessEqual,
        CompareFunction.Greater => GlEnum.Greater,
        CompareFunction.NotEqual => GlEnum.NotEqual,
        CompareFunction.GreaterEqual => GlEnum.GreaterEqual,
        _ => GlEnum.Always,
    };

    public static uint Operation(StencilOp op) => op switch
    {
        StencilOp.Zero => GlEnum.Zero,
        StencilOp.Replace => GlEnum.Replace,
        StencilOp.IncrementSaturate => GlEnum.Incr,
        StencilOp.DecrementSaturate => GlEnum.Decr,
        StencilOp.Invert => GlEnum.Invert,
        StencilOp.IncrementWrap => GlEnum.IncrWrap,
        StencilOp.DecrementWrap => GlEnum.DecrWrap,
        _ => GlEnum.Keep,
    };

    /// <summary>Sets the GL state for <paramref name="state"/>.</summary>
    public static unsafe void Apply(in StencilState state)
    {
        if (!state.enabled)
        {
            Gl.Disable(GlEnum.StencilTest);
            // An earlier state may have switched colour writes off; without this, later
            // unstencilled draws would stay invisible.
            Gl.ColorMask(1, 1, 1, 1);
            return;
        }
        Gl.Enable(GlEnum.StencilTest);
        // GL masks both sides, then puts the reference on the left: with reference 1 and Less, a
        // pixel passes where 1 is less than its stored value.
        Gl.StencilFunc(Function(state.compare), state.reference, state.readMask);
        // Nothing tests depth here, so a fragment that passes the stencil test passes the depth test too.
        Gl.StencilOp(Operation(state.fail), Operation(state.pass), Operation(state.pass));
        Gl.StencilMask(state.writeMask);
        var write = state.colorWriteDisabled ? (byte)0 : (byte)1;
        Gl.ColorMask(write, write, write, write);
    }
}
