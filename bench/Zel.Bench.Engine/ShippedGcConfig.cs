using System.Runtime.CompilerServices;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;

namespace Zel.Bench.Engine;

/// <summary>
/// Short runs under the collector's settings as the shipped program has them (a gen0 budget of at most 2 MB,
/// src/zel/zel.csproj), and, with <see cref="AlsoDefault"/>, beside the runtime's own default, in one run.
/// </summary>
public class ShippedGcConfig : ManualConfig
{
    // The budget is a runtime setting of the program's runtimeconfig.json (the environment variable is not
    // read for it), so the shipped job builds the benchmark program with gc/shipped.runtimeconfig.json.
    public static readonly Job Shipped = Job.ShortRun
        .WithArguments([new MsBuildArgument($"/p:UserRuntimeConfig={Path.Combine(Folder(), "gc", "shipped.runtimeconfig.json")}")])
        .WithId("gen0 2 MB");

    public ShippedGcConfig() => AddJob(Shipped);

    private static string Folder([CallerFilePath] string source = "") => Path.GetDirectoryName(source)!;

    public sealed class AlsoDefault : ShippedGcConfig
    {
        public AlsoDefault() => AddJob(Job.ShortRun.WithId("gen0 default"));
    }
}
