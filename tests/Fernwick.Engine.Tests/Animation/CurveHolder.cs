namespace Fernwick.Engine.Tests.Animation;

/// <summary>A component with curve-like fields, to check they come from templates and copy apart.</summary>
public sealed class CurveHolder : Component
{
    public Gradient? gradient;
    public AnimationCurve? curve;
    public float speed;
    public int count;
    public bool flag;
    [SerializedField] float m_Hidden = 0f;

    public float Hidden => m_Hidden;
}
