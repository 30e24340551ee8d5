namespace Zel.Engine;

public interface ISoundData : IDisposable
{
    /// <summary>Length in seconds (0 when unknown).</summary>
    float Length { get; }
}
