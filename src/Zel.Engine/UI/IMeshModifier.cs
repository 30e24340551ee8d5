namespace Zel.Engine.UI;

/// <summary>Changes a graphic's mesh after the graphic built it and before it is drawn.</summary>
public interface IMeshModifier
{
    void ModifyMesh(UIMesh mesh);
}
