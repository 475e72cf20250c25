using System.Globalization;
using System.Text.RegularExpressions;
using Vexa.Client.Core;
using Vexa.Client.Entities;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Bench;

/// <summary>
/// The whole client booted headless in this process on the packed sample (out/pack, packed when missing), as
/// `run.sh --headless` boots it, against an in-process dev server on system-chosen loopback ports whose
/// "game-crowd=N" fills map 1001 with the map's players and monsters; the crowd flow's own scripts run.
/// </summary>
public sealed partial class CrowdClient : IDisposable
{
    private readonly ServerProcess _server;
    private readonly string _root;

    private CrowdClient(ServerProcess server, string root, EngineHost host)
    {
        _server = server;
        _root = root;
        Host = host;
    }

    public EngineHost Host { get; }

    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Vexa.slnx")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("no Vexa.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>Boots the client and runs frames until it stands in the world with the crowd entered (models may still be loading).</summary>
    public static CrowdClient Start(int crowd, bool crowdWalks)
    {
        var repo = RepoRoot();
        var pack = Path.Combine(repo, "out", "pack");
        if (!File.Exists(Path.Combine(pack, "packaged", "config.txt"))
            && Vexa.Pack.Packer.Run(new Vexa.Pack.PackOptions(Path.Combine(repo, "content", "sample"), pack), Vexa.Pack.Packer.DefaultSteps()) != 0)
        {
            throw new InvalidOperationException("packing the sample failed");
        }

        // The packaged folder is copied so its config can point at this run's ports.
        var root = Directory.CreateTempSubdirectory("vexa-crowd-").FullName;
        var packaged = Path.Combine(root, "packaged");
        Vexa.Client.Data.FileManager.CopyDirectory(Path.Combine(pack, "packaged"), packaged);
        var server = StartServer(Path.Combine(pack, "server"), crowd, crowdWalks);
        var config = Path.Combine(packaged, "config.txt");
        var text = LoopbackUrl().Replace(File.ReadAllText(config), "http://127.0.0.1:" + server.HttpPort.ToString(CultureInfo.InvariantCulture));
        File.WriteAllText(config, GamePortLine().Replace(text, "server_port=" + server.GamePort.ToString(CultureInfo.InvariantCulture)));

        Log.ConsoleMuted = Environment.GetEnvironmentVariable("VEXA_BENCH_LOG") is null;
        AppPaths.PersistentDataPath = Path.Combine(root, "data");
        AppPaths.StreamingAssetsPath = packaged;
        // The scripts read the flow from the environment, as in a run started with VEXA_SAMPLE_FLOW=crowd.
        // (Lua's os.getenv reads the C environment, which the runtime's own setter does not change.)
        Environment.SetEnvironmentVariable(Vexa.Client.DevTools.SampleFlowNames.Variable, "crowd");
        _ = SetEnv(Vexa.Client.DevTools.SampleFlowNames.Variable, "crowd", 1);
        var host = EngineHost.Reset(new ManualTimeSource());
        RenderSystem.Current.Backend = new NullRenderBackend();
        Input.Source = new NullInput();
        var fonts = Path.Combine(packaged, "fonts");
        var font = Directory.Exists(fonts) ? Directory.EnumerateFiles(fonts).Order(StringComparer.Ordinal).FirstOrDefault() : null;
        Font.Default = font is null ? new Font("Default") : new Font(Path.GetFileNameWithoutExtension(font), File.ReadAllBytes(font)) { FontSize = 14 };
        if (!ClientEntry.TryStart(new ClientStartOptions
        {
            DataRoot = AppPaths.PersistentDataPath,
            PackagedRoot = packaged,
            AnswerBoxes = true,
            Headless = true,
            SampleFlow = "crowd",
        }))
        {
            throw new InvalidOperationException("the client found no packed content at " + packaged);
        }

        var client = new CrowdClient(server, root, host);

        // A short pause a frame, so the server's replies and the loading workers keep up with the boot's frames.
        var entered = false;
        for (var frame = 0; frame < 30 * 180 && !entered; frame++)
        {
            host.RunFrames(1, 1f / 30f);
            Thread.Sleep(2);
            entered = RoleManager.sceneEntities.Count >= crowd && RoleManager.Instance?.mainRole is not null;
            if (host.QuitRequested)
            {
                throw new InvalidOperationException("the client quit during the boot (code " + host.ExitCode + ")");
            }
        }

        return entered ? client : throw new InvalidOperationException($"the crowd did not enter: {RoleManager.sceneEntities.Count} entities");
    }

    /// <summary>Runs frames until every entered entity's model is built and the balancer's queue is empty, then <paramref name="settle"/> more.</summary>
    public void WarmUp(int settle)
    {
        var quiet = 0;
        for (var frame = 0; frame < 30 * 600 && quiet < 30; frame++)
        {
            Host.RunFrames(1, 1f / 30f);
            var registry = RoleManager.Instance!;
            var built = registry.HeldEntityCount == RoleManager.sceneEntities.Count && Vexa.Client.Models.BalancEntityLoader.Instance!.Count == 0;
            quiet = built ? quiet + 1 : 0;
        }

        if (quiet < 30)
        {
            throw new InvalidOperationException($"the crowd's models were not all built: {RoleManager.Instance!.HeldEntityCount} held, {Vexa.Client.Models.BalancEntityLoader.Instance!.Count} loading");
        }

        Host.RunFrames(settle, 1f / 30f);
    }

    public void Dispose()
    {
        EngineHost.Reset();
        _server.Dispose();
        AppPaths.Reset();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The dev server in a process of its own, as run.sh starts it, so the client's frames are measured without
    /// the server's work; its ports are the ones the system chose, read from its first line.
    /// </summary>
    private static ServerProcess StartServer(string resources, int crowd, bool crowdWalks)
    {
        // BenchmarkDotNet's own build of this project may not carry the server's runtime settings: then the tools build's.
        var dll = new[] { AppContext.BaseDirectory, Path.Combine(RepoRoot(), "tools", "Vexa.DevServer", "bin", "Release", "net10.0") }
            .Select(d => Path.Combine(d, "Vexa.DevServer.dll"))
            .FirstOrDefault(f => File.Exists(f) && File.Exists(Path.ChangeExtension(f, ".runtimeconfig.json")))
            ?? throw new InvalidOperationException("no built Vexa.DevServer (build the solution first)");
        var start = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { dll, "--root", resources, "--version", "2", "--http-port", "0", "--game-port", "0", "--switch", "game-crowd=" + crowd.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(a);
        }

        // A profiler's port is this process's, not the server's (the server would wait for it at start).
        start.Environment.Remove("DOTNET_DiagnosticPorts");
        start.Environment.Remove("DOTNET_DefaultDiagnosticPortSuspend");
        if (!crowdWalks)
        {
            start.ArgumentList.Add("--switch");
            start.ArgumentList.Add("game-crowd-still");
        }

        var process = System.Diagnostics.Process.Start(start) ?? throw new InvalidOperationException("the dev server did not start");
        var ports = new TaskCompletionSource<(int, int)>();

        // The server's lines are read until it says where it listens, then drained through one buffer on threads
        // of their own, so its logging during the measured frames allocates nothing in this process.
        Drain(process.StandardOutput, line =>
        {
            if (ListeningLine().Match(line) is { Success: true } m)
            {
                ports.TrySetResult((int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)));
                return true;
            }

            return false;
        });
        Drain(process.StandardError, static _ => false);
        if (!ports.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            process.Kill();
            throw new InvalidOperationException("the dev server did not say where it listens");
        }

        var (http, game) = ports.Task.Result;
        return new ServerProcess(process, http, game);
    }

    /// <summary>Reads lines until <paramref name="enough"/> says so, then throws the rest away block by block.</summary>
    private static void Drain(StreamReader reader, Func<string, bool> enough)
    {
        var thread = new Thread(() =>
        {
            try
            {
                while (reader.ReadLine() is { } line && !enough(line))
                {
                }

                var block = new char[4096];
                while (reader.Read(block, 0, block.Length) > 0)
                {
                }
            }
            catch (IOException)
            {
            }
            catch (ObjectDisposedException)
            {
            }
        })
        {
            IsBackground = true,
            Name = "dev server output",
        };
        thread.Start();
    }

    private sealed record ServerProcess(System.Diagnostics.Process Process, int HttpPort, int GamePort) : IDisposable
    {
        public void Dispose()
        {
            if (!Process.HasExited)
            {
                Process.Kill();
                Process.WaitForExit(10_000);
            }

            Process.Dispose();
        }
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [GeneratedRegex(@"listening on http://127\.0\.0\.1:(\d+) .*game server on 127\.0\.0\.1:(\d+)")]
    private static partial Regex ListeningLine();

    [GeneratedRegex(@"http://127\.0\.0\.1:\d+")]
    private static partial Regex LoopbackUrl();

    [GeneratedRegex(@"(?m)^server_port=\d+")]
    private static partial Regex GamePortLine();
}
