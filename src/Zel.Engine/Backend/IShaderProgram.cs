namespace Zel.Engine;

/// <summary>A compiled GLSL program living in the backend.</summary>
public interface IShaderProgram : IDisposable
{
}
