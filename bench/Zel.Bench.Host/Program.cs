/*
 * Runs one hand-written measurement chosen by the first argument; arguments that match no pattern
 * go unchanged to BenchmarkDotNet's switcher, which picks among this assembly's benchmarks.
 */
using System.Globalization;
using BenchmarkDotNet.Running;

// The patterns fix the argument count too: "--physics aether" without steps reaches the switcher.
if (args is ["--update-memory"]) HostBench.UpdateBench.MeasureMemory();
else if (args is ["--http-alternate", var httpRounds]) HostBench.HttpBench.Alternate(int.Parse(httpRounds, CultureInfo.InvariantCulture));
else if (args is ["--update-alternate", var rounds, .. var fps] && fps.Length <= 1)
    HostBench.UpdateBench.MeasureAlternating(int.Parse(rounds, CultureInfo.InvariantCulture), fps.Length == 1 ? int.Parse(fps[0], CultureInfo.InvariantCulture) : 0);
else if (args is ["--physics", var mode, var steps, .. var counts])
    HostBench.PhysicsStepBench.Run(mode, int.Parse(steps, CultureInfo.InvariantCulture), counts.Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray());
else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
