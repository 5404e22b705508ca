namespace Fernwick.Engine;

/// <summary>How a stencil test compares the reference with the buffer.</summary>
public enum CompareFunction
{
    /// <summary>No stencil test: the stencil buffer is neither read nor written.</summary>
    Disabled = 0,
    Never = 1,
    Less = 2,
    Equal = 3,
    LessEqual = 4,
    Greater = 5,
    NotEqual = 6,
    GreaterEqual = 7,
    Always = 8,
}

/// <summary>What a draw does to the stencil buffer.</summary>
public enum StencilOp
{
    Keep = 0,
    Zero = 1,
    Replace = 2,
    IncrementSaturate = 3,
    DecrementSaturate = 4,
    Invert = 5,
    IncrementWrap = 6,
    DecrementWrap = 7,
}

/// <summary>
/// The stencil test and write of a draw. The default value is "no stencil": the test is off and the
/// buffer untouched. Masks build on these: a mask draws with <see cref="CompareFunction.Always"/> and
/// <see cref="StencilOp.Replace"/> (often with <see cref="colorWriteDisabled"/>), what it masks draws
/// with <see cref="CompareFunction.Equal"/> and the same reference.
/// </summary>
public readonly record struct StencilState
{
    public StencilState(int reference, CompareFunction compare, StencilOp pass,
        StencilOp fail = StencilOp.Keep, byte readMask = 255, byte writeMask = 255, bool colorWriteDisabled = false)
    {
        this.reference = reference;
        this.compare = compare;
        this.pass = pass;
        this.fail = fail;
        this.readMask = readMask;
        this.writeMask = writeMask;
        this.colorWriteDisabled = colorWriteDisabled;
    }

    public static StencilState Disabled => default;

    public int reference { get; init; }
    public CompareFunction compare { get; init; }
    /// <summary>Applied where the test passes.</summary>
    public StencilOp pass { get; init; }
    /// <summary>Applied where the test fails.</summary>
    public StencilOp fail { get; init; }
    public byte readMask { get; init; }
    public byte writeMask { get; init; }
    /// <summary>The draw changes only the stencil buffer, not the colours (an invisible mask).</summary>
    public bool colorWriteDisabled { get; init; }

    public bool enabled => compare != CompareFunction.Disabled;
}
