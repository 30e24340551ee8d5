using Zel.Build;

namespace Zel.Cli;

/// <summary>Build progress as one line per output being made, on the given writer.</summary>
public sealed class ConsoleBuildLog(TextWriter output) : IBuildLog
{
    public void Building(int index, int count, string outputName) => output.WriteLine($"[{index}/{count}] {outputName}");
    public void Warning(string message) => output.WriteLine("warning: " + message);
}
