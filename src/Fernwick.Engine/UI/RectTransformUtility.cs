namespace Fernwick.Engine;

/// <summary>
/// Conversions between screen points and rectangles. The camera is the canvas's event camera:
/// null for overlay canvases, whose world units are screen pixels; with a camera the screen point
/// becomes a ray that meets the rectangle's plane.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The screen point on the plane of <paramref name="rect"/>, in world space; false when the ray misses the plane.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (camera is null || !camera.IsAlive)
        {
            worldPoint = new Vector3(screenPoint.x, screenPoint.y, rect.position.z);
            if (rect.rotation == Quaternion.identity) return true;
            // A turned overlay rectangle: meet its plane along the view axis (+z).
            return Meet(new Ray(new Vector3(screenPoint.x, screenPoint.y, -1e5f), Vector3.forward), rect, out worldPoint);
        }
        return Meet(camera.ScreenPointToRay(new Vector3(screenPoint.x, screenPoint.y, 0f)), rect, out worldPoint);
    }

    static bool Meet(Ray ray, RectTransform rect, out Vector3 worldPoint)
    {
        var normal = rect.rotation * Vector3.back;
        var denominator = Vector3.Dot(ray.direction, normal);
        worldPoint = default;
        if (MathF.Abs(denominator) < 1e-12f) return false;
        var distance = Vector3.Dot(rect.position - ray.origin, normal) / denominator;
        if (distance < 0f) return false;
        worldPoint = ray.origin + ray.direction * distance;
        return true;
    }

    /// <summary>The screen point in the rectangle's local space (origin at the pivot).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world)) return false;
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.x, local.y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        RectangleContainsScreenPoint(rect, screenPoint, camera, Vector4.zero);

    /// <summary>Whether the point lies in the rectangle shrunk by <paramref name="padding"/> (left, bottom, right, top); edges count as inside.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera, Vector4 padding)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var p)) return false;
        var r = rect.rect;
        return p.x >= r.xMin + padding.x && p.y >= r.yMin + padding.y && p.x <= r.xMax - padding.z && p.y <= r.yMax - padding.w;
    }

    /// <summary>A world point in screen pixels (the point itself without a camera).</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        if (camera is null || !camera.IsAlive) return new Vector2(worldPoint.x, worldPoint.y);
        var s = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(s.x, s.y);
    }
}
