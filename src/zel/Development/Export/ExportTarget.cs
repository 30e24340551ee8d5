using System.Runtime.InteropServices;

namespace Zel.Cli.Export;

/// <summary>
/// A platform a player build is made for: how its player program is compiled (the arguments to <c>dotnet publish</c>
/// beside the player flavour's own), what its executable is called and how the build is packed for download.
/// </summary>
public sealed record ExportTarget(string Name, string ExecutableSuffix, bool TarArchive, string Form, IReadOnlyList<string> PublishArguments)
{
    /// <summary>Natively compiled (Native AOT), as the shipped zel is: no runtime to install, no JIT at start.</summary>
    public static readonly ExportTarget LinuxX64 = new("linux-x64", "", TarArchive: true,
        "natively compiled (Native AOT)", ["-r", "linux-x64", "-p:ZelNativeAot=true"]);

    /// <summary>Native AOT compiles only for the operating system it runs on, so Windows gets the runtime beside the
    /// program (self-contained) with its code precompiled (ReadyToRun), which cross-compiles from any system.</summary>
    public static readonly ExportTarget WindowsX64 = new("win-x64", ".exe", TarArchive: false,
        "self-contained .NET with ReadyToRun code", ["-r", "win-x64", "--self-contained", "-p:PublishReadyToRun=true", "-p:ZelShimRuntime=win-x64"]);

    public static readonly IReadOnlyList<ExportTarget> Known = [LinuxX64, WindowsX64];

    public static ExportTarget? Named(string name) => Known.FirstOrDefault(t => t.Name == name);

    /// <summary>The target of the machine zel runs on, or null where no target matches it.</summary>
    public static ExportTarget? OfThisMachine() => RuntimeInformation.OSArchitecture != Architecture.X64 ? null
        : OperatingSystem.IsLinux() ? LinuxX64
        : OperatingSystem.IsWindows() ? WindowsX64
        : null;

    public string ArchiveSuffix => TarArchive ? ".tar.gz" : ".zip";
}
