using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Benchmarks -- --filter '*'   (or pick one with --filter '*Physics*')
// dotnet run -c Release --project bench/Benchmarks -- --scene-load   (longest frame while a town loads)
// dotnet run -c Release --project bench/Benchmarks -- --physics-quick   (a quick look at the town physics benchmark)
if (args.Contains("--scene-load")) Slingtown.Benchmarks.SceneLoadReport.Run();
else if (args.Contains("--physics-quick")) Slingtown.Benchmarks.PhysicsQuickReport.Run();
else BenchmarkSwitcher.FromAssembly(typeof(Slingtown.Benchmarks.Repo).Assembly).Run(args);
