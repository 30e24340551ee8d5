namespace Zel.Engine.UI;

/// <summary>Changes the stencil settings a graphic on the same object is drawn with.</summary>
public interface IMaterialModifier
{
    StencilState GetModifiedStencil(StencilState baseState);
}
