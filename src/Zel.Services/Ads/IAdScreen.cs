namespace Zel.Services;

/// <summary>Where a full-screen ad is shown: <paramref name="closed"/> runs on the main thread when the
/// player closes it, with true when it ran to the end of its countdown first.</summary>
public interface IAdScreen
{
    void Show(string title, double countdownSeconds, Action<bool> closed);
}
