namespace Zel.Engine;

/// <summary>
/// A backend could not open its window (no display, no suitable graphics context). Nothing was left
/// open: the caller may go on without a window, headless.
/// </summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
