using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Lumotune.Benchmarks.StageListHostBenchmarks).Assembly).Run(args);
