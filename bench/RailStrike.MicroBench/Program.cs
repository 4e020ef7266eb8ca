using BenchmarkDotNet.Running;

// Micro benchmarks of the game's hot library paths, measured by BenchmarkDotNet (warm-up, many iterations,
// allocation per operation):
//   dotnet run -c Release --project bench/RailStrike.MicroBench -- [--filter *Tables*]
// Whole-game runs (autoplay, scale, render) stay in bench/RailStrike.Bench.
BenchmarkSwitcher.FromAssembly(typeof(RailStrike.MicroBench.TableBenchmarks).Assembly).Run(args);
