using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Benchmarks -- --filter '*'   (or pick one with --filter '*Physics*')
// dotnet run -c Release --project bench/Benchmarks -- --scene-load   (longest frame while a town loads)
// dotnet run -c Release --project bench/Benchmarks -- --physics-quick ["collapse 4 s"]   (per-step p50/p99 of the town physics benchmark's cases)
// dotnet run -c Release --project bench/Benchmarks -- --level-load   (longest frame of the game's loading sequence)
// dotnet run -c Release --project bench/Benchmarks -- --tactical-report Town12   (frames that switch the overlay)
// dotnet run -c Release --project bench/Benchmarks -- --busiest-report [window]   (frame-time report of Town12's final replay)
// dotnet run -c Release --project bench/Benchmarks -- --geometry-report Town12 Town01   (triangles of every building, prop and the ground)
// xvfb-run ... dotnet run -c Release --project bench/Benchmarks -- --geometry-shots FOLDER   (Town01 and Town12 intact, in pieces, blown apart)
// dotnet run -c Release --project bench/Benchmarks -- --aiming-report   (bytes of the aiming frames of a few shots)
if (args.Contains("--aiming-report")) Slingtown.Benchmarks.AimingBenchmark.Report();
else if (args.Length == 2 && args[0] == "--geometry-shots") Slingtown.Benchmarks.GeometryShots.Run(args[1]);
else if (args.Length >= 1 && args[0] == "--busiest-report") Slingtown.Benchmarks.BusiestFrameBenchmark.Report(args.Contains("window"));
else if (args.Length >= 1 && args[0] == "--geometry-report") Slingtown.Benchmarks.GeometryReport.Run(args.Length > 1 ? args.Skip(1) : new[] { "Town12", "Town01" });
else if (args.Contains("--scene-load")) Slingtown.Benchmarks.SceneLoadReport.Run();
else if (args.Length >= 1 && args[0] == "--physics-quick") Slingtown.Benchmarks.PhysicsQuickReport.Run(args.Length > 1 ? args[1] : null);
else if (args.Contains("--level-load")) Slingtown.Benchmarks.LevelLoadReport.Run();
else if (args.Contains("--generated-load")) Slingtown.Benchmarks.GeneratedTownLoadReport.Run();
else if (args.Length == 2 && args[0] == "--tactical-report") Slingtown.Benchmarks.TacticalReport.Run(args[1]);
else BenchmarkSwitcher.FromAssembly(typeof(Slingtown.Benchmarks.Repo).Assembly).Run(args);
