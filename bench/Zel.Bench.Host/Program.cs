using BenchmarkDotNet.Running;

if (args is ["--update-memory"]) HostBench.UpdateBench.MeasureMemory();
else if (args is ["--http-alternate", var rounds]) HostBench.HttpBench.Alternate(int.Parse(rounds));
else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
