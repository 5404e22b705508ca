namespace Fernwick.Engine;

/// <summary>
/// Conversions between world, viewport and screen points. Viewport points run 0..1 over the
/// camera's viewport, screen points in pixels of the target; both start bottom-left, and their z
/// is the distance from the camera along its forward axis. They are computed directly in the
/// camera's frame (not through the projection matrix), so the centre and the corners of the view
/// come out exact: an orthographic camera of size 5 on a 200×100 screen maps the screen centre to
/// its own x, y and the corner (0, 0) to 10 units left and 5 units down of it.
/// </summary>
public sealed partial class Camera
{
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var local = Quaternion.Inverse(transform.rotation) * (position - transform.position);
        var a = aspect;
        if (orthographic)
        {
            var h = orthographicSize;
            return new Vector3(0.5f + local.x / (2f * h * a), 0.5f + local.y / (2f * h), local.z);
        }
        var t = HalfTan();
        return new Vector3(0.5f + local.x / (2f * local.z * t * a), 0.5f + local.y / (2f * local.z * t), local.z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        var a = aspect;
        Vector3 local;
        if (orthographic)
        {
            var h = orthographicSize;
            local = new Vector3((position.x - 0.5f) * 2f * h * a, (position.y - 0.5f) * 2f * h, position.z);
        }
        else
        {
            var t = HalfTan();
            local = new Vector3((position.x - 0.5f) * 2f * position.z * t * a, (position.y - 0.5f) * 2f * position.z * t, position.z);
        }
        return transform.position + transform.rotation * local;
    }

    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        var r = pixelRect;
        return new Vector3((position.x - r.x) / r.width, (position.y - r.y) / r.height, position.z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        var r = pixelRect;
        return new Vector3(r.x + position.x * r.width, r.y + position.y * r.height, position.z);
    }

    /// <summary>The ray from the near plane through a screen point (z ignored): parallel to the view for
    /// orthographic cameras, from the camera's position outwards for perspective ones.</summary>
    public Ray ScreenPointToRay(Vector3 position) => ViewportPointToRay(ScreenToViewportPoint(position));

    public Ray ViewportPointToRay(Vector3 position)
    {
        var origin = ViewportToWorldPoint(new Vector3(position.x, position.y, nearClipPlane));
        return orthographic
            ? new Ray(origin, transform.forward)
            : new Ray(origin, origin - transform.position);
    }

    float HalfTan() => MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
}
