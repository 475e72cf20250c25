using BenchmarkDotNet.Running;

if (args is ["--crowd-probe", var count, ..])
{
    // Allocation probe of the crowd frame outside BenchmarkDotNet: bytes a frame over a long steady stretch.
    return Vexa.Bench.CrowdProbe.Run(int.Parse(count, System.Globalization.CultureInfo.InvariantCulture), args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 900);
}

BenchmarkSwitcher.FromAssembly(typeof(Vexa.Bench.PatchBenchData).Assembly).Run(args);
return 0;
