namespace Zel.Services;

/// <summary>The external-account login of the phone's native side.</summary>
public interface ILoginProvider
{
    /// <summary>Starts a login; <paramref name="done"/> later gets the user id, or null when the login
    /// failed or was cancelled. Called on the main thread.</summary>
    void Login(string? param, Action<string?> done);
}
