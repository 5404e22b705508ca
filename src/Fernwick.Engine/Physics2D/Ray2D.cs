namespace Fernwick.Engine;

/// <summary>A half line in the plane: an origin and a unit direction.</summary>
public struct Ray2D
{
    Vector2 directionValue;

    public Ray2D(Vector2 origin, Vector2 direction)
    {
        this.origin = origin;
        directionValue = direction.normalized;
    }

    public Vector2 origin { get; set; }

    public Vector2 direction
    {
        readonly get => directionValue;
        set => directionValue = value.normalized;
    }

    public readonly Vector2 GetPoint(float distance) => origin + directionValue * distance;
}
