using System.Diagnostics;

namespace Zel.Cli.Tests;

/// <summary>Removes a test's temporary tree whatever it holds: .NET cannot name a file whose name is not UTF-8 (a
/// test makes one on purpose), so what it leaves goes with rm.</summary>
public static class TempTree
{
    public static void Remove(string path)
    {
        try
        {
            Directory.Delete(path, recursive: true);
            return;
        }
        catch (DirectoryNotFoundException) { return; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        using var rm = Process.Start(new ProcessStartInfo("rm", ["-rf", "--", path]) { UseShellExecute = false })!;
        rm.WaitForExit();
    }
}
