namespace Zel.Services;

/// <summary>What an ad load asks the network for: keywords and test devices (none by default).</summary>
public sealed class AdRequest
{
    public IReadOnlyList<string> Keywords { get; init; } = [];
    public IReadOnlyList<string> TestDevices { get; init; } = [];
}
