using Zel.Engine;

namespace Zel.Build;

/// <summary>A scene's or template's objects against the component catalogue: the first problem stops the build.</summary>
internal static class ObjectChecks
{
    public static void Check(ComponentCatalog components, ObjectData root, string display)
    {
        if (components.Problems(root, display).FirstOrDefault() is { } problem) throw new BuildException(problem);
    }
}
