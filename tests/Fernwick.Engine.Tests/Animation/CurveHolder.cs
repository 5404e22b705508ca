namespace Fernwick.Engine.Tests.Animation;

/// <summary>A component with curve-like fields, to check they come from templates and copy apart.</summary>
public sealed class CurveHolder : Component
{
    public Gradient? gradient;
}
