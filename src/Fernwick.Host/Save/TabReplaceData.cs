namespace Fernwick.Host;

/// <summary>One entry of a column's number replacement list: the plain value and the code written for it.</summary>
public sealed class TabReplaceData
{
    public TabReplaceData(double ov, double nv)
    {
        this.ov = ov;
        this.nv = nv;
    }

    /// <summary>The plain value.</summary>
    public double ov;

    /// <summary>Its code.</summary>
    public double nv;
}
