namespace Fernwick.Engine;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on the same object inside its canvas, as
/// part of the canvas mesh: quads in the rectangle's plane, positions and sizes multiplied by
/// <see cref="scale"/> (canvas units per particle unit), colours by the graphic's colour. The
/// texture is <see cref="texture"/>, else the main texture of a particle renderer's material on the
/// object, else white. While it is enabled, a <see cref="ParticleSystemRenderer"/> on the object
/// stays dark, so the particles are not drawn twice. It is no raycast target by default. A particle
/// system added to the object after the graphic is picked up when it is enabled.
/// </summary>
public class UIParticleSystem : Graphic
{
    [SerializedField] float m_Scale = 1f;
    [SerializedField] Texture? m_Texture;
    ParticleSystem? registeredWith;

    public UIParticleSystem()
    {
        raycastTarget = false;
    }

    /// <summary>Canvas units per particle unit.</summary>
    public float scale
    {
        get => m_Scale;
        set
        {
            if (m_Scale == value) return;
            m_Scale = value;
            SetVerticesDirty();
        }
    }

    public Texture? texture
    {
        get => m_Texture;
        set
        {
            if (ReferenceEquals(m_Texture, value)) return;
            m_Texture = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The system drawn: the one on the same object.</summary>
    public ParticleSystem? particleSystem => GetComponent<ParticleSystem>();

    public override Texture? mainTexture
    {
        get
        {
            if (Alive(m_Texture)) return m_Texture;
            var r = GetComponent<ParticleSystemRenderer>();
            return r is not null && r.sharedMaterials is { Length: > 0 } list && Alive(list[0]) ? list[0]!.mainTexture : null;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (particleSystem is { } s) Attach(s);
    }

    protected override void OnDisable()
    {
        Detach();
        base.OnDisable();
    }

    /// <summary>Draws <paramref name="system"/> from now on (a system enabled after the graphic attaches itself).</summary>
    internal void Attach(ParticleSystem system)
    {
        if (ReferenceEquals(registeredWith, system) || !isActiveAndEnabled) return;
        Detach();
        system.canvasDrawers++;
        system.particlesChanged += SetVerticesDirty;
        registeredWith = system;
        SetVerticesDirty();
    }

    void Detach()
    {
        if (registeredWith is not { } s) return;
        s.canvasDrawers--;
        s.particlesChanged -= SetVerticesDirty;
        registeredWith = null;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var s = registeredWith;
        if (!Alive(s)) return;
        var local = s!.main.simulationSpace == ParticleSystemSimulationSpace.Local;
        var toLocal = local ? Matrix4x4.identity : transform.worldToLocalMatrix;
        Color tint = color;
        var k = m_Scale;
        var n = 0;
        foreach (ref readonly var p in s.LiveParticles)
        {
            var center = (local ? p.position : toLocal.MultiplyPoint3x4(p.position)) * k;
            center.z = 0f;
            ParticleQuads.Corners(center, Vector3.right, Vector3.up, s.SizeOf(p) * k, p.rotationRadians, out var a, out var b, out var c, out var d);
            Color32 colour = (Color)s.ColorOf(p) * tint;
            vh.AddVert(a, colour, new Vector4(0f, 0f, 0f, 0f));
            vh.AddVert(b, colour, new Vector4(0f, 1f, 0f, 0f));
            vh.AddVert(c, colour, new Vector4(1f, 1f, 0f, 0f));
            vh.AddVert(d, colour, new Vector4(1f, 0f, 0f, 0f));
            vh.AddTriangle(n, n + 1, n + 2);
            vh.AddTriangle(n, n + 2, n + 3);
            n += 4;
        }
    }
}
