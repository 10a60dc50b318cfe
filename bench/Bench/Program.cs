using BenchmarkDotNet.Running;

// Run all or some benchmarks: dotnet run -c Release --project bench/Bench -- --filter '*Frame*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program;
