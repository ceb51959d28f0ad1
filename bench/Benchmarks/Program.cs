using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Benchmarks -- --filter '*Replay*'
BenchmarkSwitcher.FromAssembly(typeof(Slingtown.Benchmarks.ReplayBenchmarks).Assembly).Run(args);
