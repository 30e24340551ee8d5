using Zel.Engine;

namespace Zel.Cli;

/// <summary>The window backend of <c>zel run</c>.</summary>
internal static class Backends
{
    public static IBackend Window() =>
        throw new UserError("this build of zel has no window backend yet; run with --headless");
}
