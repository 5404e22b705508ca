namespace Fernwick.Engine;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on the same object as quads facing the
/// camera, with the first material's "_MainTex" (white without one) tinted by each particle's colour,
/// oldest particle first. It sorts like any renderer (sorting layer, order, then distance). While a
/// <see cref="UIParticleSystem"/> on the object draws the system inside a canvas, this renderer draws nothing.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    ParticleSystem? system;

    public ParticleSystemRenderer()
    {
        sharedMaterials = [renderState.DefaultMaterial];
    }

    ParticleSystem? Source()
    {
        if (!Alive(system)) system = GetComponent<ParticleSystem>();
        return system is { canvasDrawers: 0, particleCount: > 0 } s ? s : null;
    }

    /// <summary>Particle positions are in the emitter's space for local systems, world space otherwise.</summary>
    static bool IsLocal(ParticleSystem s) => s.main.simulationSpace == ParticleSystemSimulationSpace.Local;

    /// <summary>The factor particle sizes are drawn with: the emitter's scale along its x axis.</summary>
    static float SizeScale(in Matrix4x4 m) => m.lossyScale.x;

    internal override bool TryGetWorldBounds(in Matrix4x4 localToWorld, out Bounds worldBounds)
    {
        var s = Source();
        if (s is null)
        {
            worldBounds = default;
            return false;
        }
        var local = IsLocal(s);
        var scale = SizeScale(localToWorld);
        Vector3 lo = Vector3.positiveInfinity, hi = Vector3.negativeInfinity;
        foreach (ref readonly var p in s.LiveParticles)
        {
            var center = local ? localToWorld.MultiplyPoint3x4(p.position) : p.position;
            // Half the diagonal covers the quad at any turn.
            var reach = new Vector3(1f, 1f, 1f) * (s.SizeOf(p) * scale * 0.7072f);
            lo = Vector3.Min(lo, center - reach);
            hi = Vector3.Max(hi, center + reach);
        }
        worldBounds = new Bounds();
        worldBounds.SetMinMax(lo, hi);
        return true;
    }

    internal override void Write(DrawListBuilder builder, in Matrix4x4 m)
    {
        var s = Source();
        if (s is null) return;
        var camera = builder.PassCamera;
        var right = camera is null ? Vector3.right : camera.transform.right;
        var up = camera is null ? Vector3.up : camera.transform.up;
        var material = MaterialAt(0);
        builder.BeginPart(material.mainTexture, material);
        var local = IsLocal(s);
        var scale = SizeScale(m);
        var particles = s.LiveParticles;
        var v = builder.AddVertices(particles.Length * 4, out var first);
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var center = local ? m.MultiplyPoint3x4(p.position) : p.position;
            ParticleQuads.Corners(center, right, up, s.SizeOf(p) * scale, p.rotationRadians, out var a, out var b, out var c, out var d);
            var tint = s.ColorOf(p);
            v[i * 4] = new DrawVertex(a, ParticleQuads.UvA, tint);
            v[i * 4 + 1] = new DrawVertex(b, ParticleQuads.UvB, tint);
            v[i * 4 + 2] = new DrawVertex(c, ParticleQuads.UvC, tint);
            v[i * 4 + 3] = new DrawVertex(d, ParticleQuads.UvD, tint);
        }
        for (var i = 0; i < particles.Length; i++) builder.AddQuadIndices(first + i * 4);
    }
}
