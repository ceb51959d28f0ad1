using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Benchmarks -- --filter '*'   (or pick one with --filter '*Physics*')
BenchmarkSwitcher.FromAssembly(typeof(Slingtown.Benchmarks.Repo).Assembly).Run(args);
