using System.Reflection;

namespace zel.proj;

/// <summary>The platform-service settings compiled into this assembly from MSBuild properties (the ad
/// identifiers, the attribution developer key); an unset one reads as the empty text.</summary>
internal static class BuildSettings
{
    private static readonly Dictionary<string, string> Values = typeof(BuildSettings).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>()
        .Where(a => a.Key.StartsWith("Zel", StringComparison.Ordinal))
        .ToDictionary(a => a.Key, a => a.Value ?? "");

    public static string Text(string name) => Values.GetValueOrDefault(name, "");
}
