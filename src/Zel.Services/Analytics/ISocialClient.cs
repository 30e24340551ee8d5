namespace Zel.Services;

/// <summary>The social network's client.</summary>
public interface ISocialClient
{
    bool IsInitialized { get; }
    void Initialize(Action completed);
    void ActivateApp();
}
