using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Benchmarks -- --filter '*'   (or pick one with --filter '*Physics*')
// dotnet run -c Release --project bench/Benchmarks -- --scene-load   (longest frame while a town loads)
if (args.Contains("--scene-load")) Slingtown.Benchmarks.SceneLoadReport.Run();
else BenchmarkSwitcher.FromAssembly(typeof(Slingtown.Benchmarks.Repo).Assembly).Run(args);
