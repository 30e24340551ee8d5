namespace Zel.Engine.UI;

/// <summary>A component that modifies the mesh of the graphic on its object; the graphic rebuilds when it is switched on or off.</summary>
public abstract class MeshModifier : Behaviour, IMeshModifier
{
    public Graphic? Graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(UIMesh mesh);

    protected internal override void OnEnable() => Graphic?.SetVerticesDirty();
    protected internal override void OnDisable() => Graphic?.SetVerticesDirty();
}
