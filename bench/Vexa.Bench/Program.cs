using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Vexa.Bench.PatchBenchData).Assembly).Run(args);
