using System.Globalization;
using System.Text.RegularExpressions;
using Vexa.Client.Core;
using Vexa.Client.Entities;
using Vexa.DevServer;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Bench;

/// <summary>
/// The whole client booted headless in this process on the packed sample (out/pack, packed when missing), as
/// `run.sh --headless` boots it, against an in-process dev server on system-chosen loopback ports whose
/// "game-crowd=N" fills map 1001 with the map's players and monsters; the crowd flow's own scripts run.
/// </summary>
public sealed partial class CrowdClient : IAsyncDisposable
{
    private readonly DevServerHost _server;
    private readonly string _root;

    private CrowdClient(DevServerHost server, string root, EngineHost host)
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
    public static async Task<CrowdClient> StartAsync(int crowd, bool crowdWalks)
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
        CopyTree(Path.Combine(pack, "packaged"), packaged);
        var options = new DevServerOptions { ResourceRoot = Path.Combine(pack, "server"), ResourceVersion = 2, HttpPort = 0, GamePort = 0 };
        options.Switches["game-crowd"] = crowd.ToString(CultureInfo.InvariantCulture);
        if (!crowdWalks)
        {
            options.Switches["game-crowd-still"] = "on";
        }

        var server = new DevServerHost(options) { LogSink = static _ => { } };
        await server.StartAsync().ConfigureAwait(false);
        var config = Path.Combine(packaged, "config.txt");
        var text = LoopbackUrl().Replace(File.ReadAllText(config), server.HttpBase);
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

        // Paced as a headless run is, so the server's replies and the workers keep up with the frames.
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

    public async ValueTask DisposeAsync()
    {
        await _server.DisposeAsync().ConfigureAwait(false);
        EngineHost.Reset();
        AppPaths.Reset();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [GeneratedRegex(@"http://127\.0\.0\.1:\d+")]
    private static partial Regex LoopbackUrl();

    [GeneratedRegex(@"(?m)^server_port=\d+")]
    private static partial Regex GamePortLine();
}
