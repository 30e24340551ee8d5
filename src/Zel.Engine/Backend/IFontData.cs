namespace Zel.Engine;

/// <summary>A loaded font; sizes are in pixels.</summary>
public interface IFontData : IDisposable
{
    /// <summary>Horizontal advance of one character at the given size.</summary>
    float GetAdvance(int codepoint, float size);

    /// <summary>Distance between two baselines at the given size.</summary>
    float GetLineHeight(float size);
}
