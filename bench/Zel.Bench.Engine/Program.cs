using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Zel.Bench.Engine -- --job short --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program;
