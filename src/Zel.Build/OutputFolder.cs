using Zel.Engine;

namespace Zel.Build;

/// <summary>
/// What the builder may write into: never the game folder itself (also when the output is a link to
/// it), and a folder that holds something only when an earlier build made it (its build stamps file is
/// there) or the user says so.
/// </summary>
internal static class OutputFolder
{
    /// <summary>Refuses an output folder the build may not write; writes nothing. A folder with the lock file
    /// of a build is a builder's own, even while that first build has not written its stamps yet.</summary>
    public static void Claim(SourceFolder src, string output, string given, bool force)
    {
        var realSource = RealPath.Of(src.Full);
        var realOutput = RealPath.Of(output);
        if (realOutput == realSource)
            throw new BuildException($"{given}: the output folder is the game folder itself{(realOutput != output ? $" (through the link to {realSource})" : "")}; give another folder");
        if (!force && Directory.Exists(output) && Directory.EnumerateFileSystemEntries(output).Any()
            && !File.Exists(Path.Combine(output, BuildStamps.FileName)) && !File.Exists(Path.Combine(output, BuildLock.FileName)))
            throw new BuildException($"{given}: the folder is not empty and no earlier build made it (it has no {BuildStamps.FileName}); give a new or empty folder, or --force to build into it");
    }
}
