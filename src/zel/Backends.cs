using Zel.Backend.Raylib;
using Zel.Engine;

namespace Zel.Cli;

/// <summary>The window backend of <c>zel run</c>.</summary>
internal static class Backends
{
    public static IBackend Window() => new RaylibBackend();
}
