namespace Fernwick.Engine;

/// <summary>A component that rewrites the mesh of the graphic on its object after the graphic built it.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

/// <summary>
/// Base of mesh effects (outline, shadow, spacing ...): while enabled, <see cref="ModifyMesh"/> runs
/// on every rebuild of the graphic on the same object, in component order. Changing the effect's
/// settings calls <see cref="SetGraphicDirty"/>.
/// </summary>
public abstract class BaseMeshEffect : Behaviour, IMeshModifier
{
    Graphic? graphicRef;

    /// <summary>The graphic on the same object, or null.</summary>
    public Graphic? graphic => graphicRef is not null && graphicRef.IsAlive ? graphicRef : graphicRef = GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vh);

    /// <summary>Asks the graphic to rebuild its mesh before the next draw.</summary>
    protected void SetGraphicDirty() => graphic?.SetVerticesDirty();

    protected override void OnEnable() => SetGraphicDirty();
    protected override void OnDisable() => SetGraphicDirty();
}
