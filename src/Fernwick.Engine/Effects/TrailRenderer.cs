namespace Fernwick.Engine;

/// <summary>
/// A ribbon behind a moving object: while <see cref="emitting"/>, the object's position is recorded
/// each frame it has moved at least <see cref="minVertexDistance"/> from the last point, and points
/// older than <see cref="time"/> seconds (game time) fall away. The ribbon runs from the object (the
/// start: <see cref="startWidth"/>, <see cref="startColor"/>) to the oldest point (the end:
/// <see cref="endWidth"/>, <see cref="endColor"/>), its width and colour changing with each point's
/// age, turned to face the camera; the texture of the first material stretches once along it.
/// Points are in world space, so moving the object never drags the ribbon along.
/// </summary>
public sealed class TrailRenderer : Renderer, IFrameEffect
{
    /// <summary>Most points a trail keeps; the oldest give way beyond it.</summary>
    public const int MaxPoints = 10_000;

    struct Point
    {
        public Vector3 position;
        public float birth;
    }

    /// <summary>Seconds a point lasts.</summary>
    public float time = 5f;
    public float startWidth = 1f;
    public float endWidth = 1f;

    /// <summary>Multiplies both widths.</summary>
    public float widthMultiplier = 1f;
    public Color startColor = Color.white;
    public Color endColor = Color.white;

    /// <summary>The colour from the head (0) to the oldest point (1); when set it replaces
    /// <see cref="startColor"/> and <see cref="endColor"/>.</summary>
    public Gradient? colorGradient;

    /// <summary>How far the object moves before a new point is recorded.</summary>
    public float minVertexDistance = 0.1f;

    /// <summary>Recording new points; off, the trail only fades.</summary>
    public bool emitting = true;

    /// <summary>Destroy the object once the trail has had points and all of them have fallen away.</summary>
    public bool autodestruct;

    readonly List<Point> points = [];
    // Reused by each draw, so a steady trail allocates nothing.
    Vector3[] spinePositions = [];
    float[] spineAges = [];
    float clock;
    bool hadPoints;

    public TrailRenderer()
    {
        sharedMaterials = [renderState.DefaultMaterial];
    }

    /// <summary>The points recorded, the head (the object's place) not included.</summary>
    public int positionCount => points.Count;

    /// <summary>The recorded point at <paramref name="index"/>, oldest first.</summary>
    public Vector3 GetPosition(int index) => (uint)index < (uint)points.Count ? points[index].position : Vector3.zero;

    /// <summary>Copies the points into <paramref name="positions"/> as far as it has room; returns how many were copied.</summary>
    public int GetPositions(Vector3[] positions)
    {
        if (positions is null) return 0;
        var n = System.Math.Min(points.Count, positions.Length);
        for (var i = 0; i < n; i++) positions[i] = points[i].position;
        return n;
    }

    /// <summary>Records a point now, wherever the object is.</summary>
    public void AddPosition(Vector3 position) => Record(position);

    /// <summary>Removes every point: the trail starts afresh from where the object is.</summary>
    public void Clear()
    {
        points.Clear();
        hadPoints = false;
    }

    bool IFrameEffect.IsLive => isActiveAndEnabled;

    protected override void OnEnable()
    {
        base.OnEnable();
        EffectsState.For(sceneObject.world).Add(this);
        Clear();
    }

    protected override void OnDisable()
    {
        EffectsState.For(sceneObject.world).Remove(this);
        base.OnDisable();
    }

    void IFrameEffect.Advance(float deltaTime, float unscaledDeltaTime)
    {
        clock += deltaTime;
        var life = MathF.Max(0f, time);
        var expired = 0;
        while (expired < points.Count && clock - points[expired].birth >= life) expired++;
        if (expired > 0) points.RemoveRange(0, expired);
        if (emitting)
        {
            var here = transform.position;
            if (points.Count == 0 || Vector3.SqrDistance(points[^1].position, here) >= minVertexDistance * minVertexDistance) Record(here);
        }
        if (autodestruct && hadPoints && points.Count == 0) Destroy(sceneObject);
    }

    void Record(Vector3 position)
    {
        if (points.Count >= MaxPoints) points.RemoveAt(0);
        points.Add(new Point { position = position, birth = clock });
        hadPoints = true;
    }

    /// <summary>The ribbon's spine: recorded points oldest first, then the head while emitting and away from the last point.</summary>
    int Spine(Span<Vector3> positions, Span<float> ages)
    {
        var n = 0;
        foreach (var p in points)
        {
            positions[n] = p.position;
            ages[n++] = clock - p.birth;
        }
        if (emitting)
        {
            var head = transform.position;
            if (n == 0 || positions[n - 1] != head)
            {
                positions[n] = head;
                ages[n++] = 0f;
            }
        }
        return n;
    }

    /// <summary>The ribbon's width at a point <paramref name="t"/> of the way through its life (0 at
    /// the object, 1 at <see cref="time"/>); the one place a width curve would plug in.</summary>
    internal float WidthAt(float t) => (startWidth + (endWidth - startWidth) * t) * widthMultiplier;

    internal override bool TryGetWorldBounds(in Matrix4x4 localToWorld, out Bounds worldBounds)
    {
        worldBounds = default;
        if (points.Count == 0) return false;
        Vector3 lo = transform.position, hi = lo;
        foreach (var p in points)
        {
            lo = Vector3.Min(lo, p.position);
            hi = Vector3.Max(hi, p.position);
        }
        var reach = MathF.Max(MathF.Abs(startWidth), MathF.Abs(endWidth)) * MathF.Abs(widthMultiplier) * 0.5f;
        var pad = new Vector3(reach, reach, reach);
        worldBounds.SetMinMax(lo - pad, hi + pad);
        return true;
    }

    internal override void Write(DrawListBuilder builder, in Matrix4x4 localToWorld)
    {
        var capacity = points.Count + 1;
        if (spinePositions.Length < capacity)
        {
            spinePositions = new Vector3[capacity * 2];
            spineAges = new float[capacity * 2];
        }
        var positions = spinePositions;
        var ages = spineAges;
        var n = Spine(positions, ages);
        if (n < 2) return;
        var view = builder.PassCamera is { } camera ? camera.transform.forward : Vector3.forward;
        var life = time > 0f ? time : 1f;

        var total = 0f;
        for (var i = 1; i < n; i++) total += Vector3.Distance(positions[i - 1], positions[i]);
        var material = MaterialAt(0);
        builder.BeginPart(material.mainTexture, material);
        var v = builder.AddVertices(n * 2, out var first);
        // u runs from 0 at the head to 1 at the oldest point.
        var fromHead = 0f;
        for (var i = n - 1; i >= 0; i--)
        {
            if (i < n - 1) fromHead += Vector3.Distance(positions[i], positions[i + 1]);
            var t = MathUtil.Clamp01(ages[i] / life);
            var half = WidthAt(t) * 0.5f;
            var along = positions[System.Math.Min(i + 1, n - 1)] - positions[System.Math.Max(i - 1, 0)];
            var side = Vector3.Cross(along, view);
            side = side.sqrMagnitude > 1e-12f ? side.normalized : Vector3.up;
            Color32 tint = ColorRamp.Evaluate(colorGradient, startColor, endColor, t);
            var u = total > 0f ? fromHead / total : 0f;
            v[i * 2] = new DrawVertex(positions[i] + side * half, new Vector2(u, 1f), tint);
            v[i * 2 + 1] = new DrawVertex(positions[i] - side * half, new Vector2(u, 0f), tint);
        }
        var idx = builder.AddIndices((n - 1) * 6);
        for (var i = 0; i < n - 1; i++)
        {
            var a = first + i * 2;
            var b = a + 2;
            idx[i * 6] = a;
            idx[i * 6 + 1] = b;
            idx[i * 6 + 2] = b + 1;
            idx[i * 6 + 3] = a;
            idx[i * 6 + 4] = b + 1;
            idx[i * 6 + 5] = a + 1;
        }
    }
}
