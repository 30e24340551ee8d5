using Zel.Engine;

namespace Zel.Build;

/// <summary>
/// What the builder may write into: never the game folder itself (also when the output is a link to
/// it), and a folder that holds something only when an earlier build made it (its build stamps file is
/// there) or the user says so. Temporary files a killed build left behind are removed.
/// </summary>
internal static class OutputFolder
{
    /// <summary>Checks that the build may write <paramref name="output"/> and holds it against other builds
    /// until the answer is disposed.</summary>
    public static BuildLock Claim(SourceFolder src, string output, string given, bool force, IBuildLog log)
    {
        var realSource = RealPath.Of(src.Full);
        var realOutput = RealPath.Of(output);
        if (realOutput == realSource)
            throw new BuildException($"{given}: the output folder is the game folder itself{(realOutput != output ? $" (through the link to {realSource})" : "")}; give another folder");
        bool wasEmpty = !Directory.Exists(output) || !Directory.EnumerateFileSystemEntries(output).Any();
        var held = BuildLock.Take(output, given, log);
        try
        {
            if (!force && !wasEmpty && !File.Exists(Path.Combine(output, BuildStamps.FileName))
                && Directory.EnumerateFileSystemEntries(output).Any(e => Path.GetFileName(e) != BuildLock.FileName))
                throw new BuildException($"{given}: the folder is not empty and no earlier build made it (it has no {BuildStamps.FileName}); give a new or empty folder, or --force to build into it");
            AtomicFile.RemoveLeftovers(output);
            return held;
        }
        catch
        {
            held.Dispose();
            throw;
        }
    }
}
