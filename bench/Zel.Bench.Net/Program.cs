/*
 * The two-argument --serve and --against-server forms bypass BenchmarkDotNet, which gets any other
 * command line unchanged.
 */
using System.Globalization;
using BenchmarkDotNet.Running;
using Zel.Bench.Net;

if (args is ["--serve", var kind]) ServerProcess.Serve(kind);
else if (args is ["--against-server", var rounds]) ClientAgainstServerBench.Measure(int.Parse(rounds, CultureInfo.InvariantCulture));
else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
