using BenchmarkDotNet.Running;

if (args is ["--update-memory"]) HostBench.UpdateBench.MeasureMemory();
else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
