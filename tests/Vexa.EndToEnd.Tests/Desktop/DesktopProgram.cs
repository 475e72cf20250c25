using System.Diagnostics;

namespace Vexa.EndToEnd.Tests.Desktop;

/// <summary>Finds the built desktop program next to this test build and runs it with a time limit.</summary>
internal static class DesktopProgram
{
    /// <summary>The desktop program's main assembly, preferring the configuration this test was built in.</summary>
    public static string Locate()
    {
        var testDir = AppContext.BaseDirectory;
        var root = new DirectoryInfo(RepoRoot());
        var configuration = testDir.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";
        var bin = Path.Combine(root.FullName, "src", "Vexa.Desktop", "bin");
        var preferred = Directory.Exists(Path.Combine(bin, configuration))
            ? Directory.EnumerateFiles(Path.Combine(bin, configuration), "vexa.dll", SearchOption.AllDirectories)
            : Enumerable.Empty<string>();
        var found = preferred.Concat(Directory.Exists(bin) ? Directory.EnumerateFiles(bin, "vexa.dll", SearchOption.AllDirectories) : Enumerable.Empty<string>())
            .OrderByDescending(p => p.Contains(configuration, StringComparison.Ordinal))
            .ThenByDescending(File.GetLastWriteTimeUtc)
            .FirstOrDefault();
        return found ?? throw new InvalidOperationException($"The desktop program is not built under {bin}");
    }

    /// <summary>Runs the program (optionally under a virtual X server) and returns its exit code and output.</summary>
    public static (int ExitCode, string Output) Run(IEnumerable<string> arguments, bool underXvfb, TimeSpan limit)
    {
        var (code, stdout, stderr) = RunSplit(arguments, underXvfb, limit);
        return (code, stdout + stderr);
    }

    /// <summary>As <see cref="Run"/>, keeping standard output (info and warnings) apart from standard error (errors).</summary>
    public static (int ExitCode, string Stdout, string Stderr) RunSplit(IEnumerable<string> arguments, bool underXvfb, TimeSpan limit) =>
        RunSplit(arguments, underXvfb, limit, null);

    /// <summary>As above, with further environment variables for the program (say, the sample flow).</summary>
    public static (int ExitCode, string Stdout, string Stderr) RunSplit(IEnumerable<string> arguments, bool underXvfb, TimeSpan limit, IReadOnlyDictionary<string, string>? environment)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        if (underXvfb)
        {
            start.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" })
            {
                start.ArgumentList.Add(a);
            }
        }
        else
        {
            start.FileName = "dotnet";
        }

        start.ArgumentList.Add(Locate());
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"Cannot start {start.FileName}");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The desktop program did not end within {limit}: {stdout.Result}{stderr.Result}");
        }

        process.WaitForExit();
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The checkout this test build lives in (the folder holding Vexa.slnx).</summary>
    public static string RepoRoot()
    {
        var testDir = AppContext.BaseDirectory;
        var root = new DirectoryInfo(testDir);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Vexa.slnx")))
        {
            root = root.Parent;
        }

        return root?.FullName ?? throw new InvalidOperationException($"No Vexa.slnx above {testDir}");
    }

    public static bool HasXvfb() =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator)
            .Any(dir => File.Exists(Path.Combine(dir, "xvfb-run")));
}
