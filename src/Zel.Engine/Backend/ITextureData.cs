namespace Zel.Engine;

/// <summary>A texture living in the backend.</summary>
public interface ITextureData : IDisposable
{
    int Width { get; }
    int Height { get; }
}
