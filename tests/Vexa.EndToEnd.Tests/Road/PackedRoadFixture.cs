using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Vexa.DevServer;
using Vexa.EndToEnd.Tests.Desktop;
using Vexa.Pack;

namespace Vexa.EndToEnd.Tests.Road;

/// <summary>
/// The sample content packed into a temporary folder, served by an in-process dev server on a loopback
/// port chosen by the system; the packaged config.txt is pointed at that server.
/// </summary>
public sealed partial class PackedRoadFixture : IAsyncLifetime
{
    /// <summary>The resource version the server announces (the packer makes versions 1 and 2).</summary>
    public const int ServerVersion = 2;

    /// <summary>Long enough for a run of 150 paced frames on a busy machine, short enough not to stall the suite.</summary>
    public static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(90);

    private readonly ConcurrentQueue<string> _serverLog = new();
    private readonly Dictionary<string, object> _shared = new(StringComparer.Ordinal);

    public string Root { get; } = Directory.CreateTempSubdirectory("vexa-road-").FullName;

    /// <summary>The packer's packaged folder, with its config.txt pointed at <see cref="Server"/>.</summary>
    public string Packaged => Path.Combine(Root, "pack", "packaged");

    public string ServerRoot => Path.Combine(Root, "pack", "server");

    public DevServerHost Server { get; private set; } = null!;

    /// <summary>The web URL the boot should set from the server list.</summary>
    public string WebUrl => $"{Server.HttpBase}/res/{ServerVersion}/Android";

    /// <summary>Lines the server logged so far.</summary>
    public IReadOnlyList<string> ServerLog => _serverLog.ToArray();

    /// <summary>Server-list requests the server has seen so far.</summary>
    public int ServerListRequests => _serverLog.Count(l => l.Contains("GET " + ServerList.Path, StringComparison.Ordinal));

    public async Task InitializeAsync()
    {
        var content = Path.Combine(DesktopProgram.RepoRoot(), "content", "sample");
        if (Packer.Run(new PackOptions(content, Path.Combine(Root, "pack")), Packer.DefaultSteps()) != 0)
        {
            throw new InvalidOperationException("Packing " + content + " failed");
        }

        Server = new DevServerHost(new DevServerOptions
        {
            ResourceRoot = ServerRoot,
            ResourceVersion = ServerVersion,
            HttpPort = 0,
            GamePort = 0,
        })
        {
            LogSink = _serverLog.Enqueue,
        };
        await Server.StartAsync();

        var config = Path.Combine(Packaged, "config.txt");
        var text = PointAt(File.ReadAllText(config), Server.HttpBase, Server.GamePort);
        if (!text.Contains("server_link=" + Server.HttpBase + ServerList.Path, StringComparison.Ordinal))
        {
            throw new InvalidOperationException("The packaged config.txt has no server_link to point at the test server:\n" + text);
        }

        File.WriteAllText(config, text);
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Every loopback URL in a settings text moved to <paramref name="httpBase"/>, the game port to <paramref name="gamePort"/>.</summary>
    public static string PointAt(string config, string httpBase, int gamePort)
    {
        var moved = LoopbackUrl().Replace(config, httpBase);
        return GamePortLine().Replace(moved, "server_port=" + gamePort.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Makes a value once per fixture (say, one client run that several tests read) and hands it out after.</summary>
    public T Shared<T>(string key, Func<T> make)
        where T : notnull
    {
        lock (_shared)
        {
            if (!_shared.TryGetValue(key, out var value))
            {
                value = make();
                _shared[key] = value;
            }

            return (T)value;
        }
    }

    /// <summary>A fresh, not yet existing data root under the fixture's folder.</summary>
    public string NewDataRoot() => Path.Combine(Root, "data-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A copy of the packaged folder whose config.txt is <paramref name="editConfig"/> of the original;
    /// a null result leaves the copy without config.txt.
    /// </summary>
    public string CopyPackaged(Func<string, string?> editConfig)
    {
        var copy = Path.Combine(Root, "packaged-" + Guid.NewGuid().ToString("N"));
        CopyTree(Packaged, copy);
        var config = Path.Combine(copy, "config.txt");
        var edited = editConfig(File.ReadAllText(config));
        if (edited is null)
        {
            File.Delete(config);
        }
        else
        {
            File.WriteAllText(config, edited);
        }

        return copy;
    }

    /// <summary>Runs the desktop program headless for <paramref name="frames"/> paced frames on the given folders.</summary>
    public static ClientRun RunClient(string packaged, string dataRoot, int frames) =>
        RunClient(packaged, dataRoot, frames, [], RunLimit);

    /// <summary>As above, with its own time limit and further switches (say, "--answer-boxes").</summary>
    public static ClientRun RunClient(string packaged, string dataRoot, int frames, TimeSpan limit, params string[] switches) =>
        RunClient(packaged, dataRoot, frames, switches, limit);

    /// <summary>As above, with further arguments (a drive file, a scene) and a time limit of its own.</summary>
    public static ClientRun RunClient(string packaged, string dataRoot, int frames, IEnumerable<string> extra, TimeSpan limit)
    {
        var (code, stdout, stderr) = DesktopProgram.RunSplit(
            new[] { "--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--packaged", packaged, "--data-root", dataRoot }
                .Concat(extra),
            underXvfb: false,
            limit);
        return new ClientRun(code, stdout, stderr);
    }

    /// <summary>As above, with environment variables for the program.</summary>
    public static ClientRun RunClient(string packaged, string dataRoot, int frames, IEnumerable<string> extra, TimeSpan limit, IReadOnlyDictionary<string, string> environment)
    {
        var (code, stdout, stderr) = DesktopProgram.RunSplit(
            new[] { "--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--packaged", packaged, "--data-root", dataRoot }
                .Concat(extra),
            underXvfb: false,
            limit,
            environment);
        return new ClientRun(code, stdout, stderr);
    }

    public static void CopyTree(string from, string to)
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

    [GeneratedRegex(@"http://127\.0\.0\.1:\d+")]
    private static partial Regex LoopbackUrl();

    [GeneratedRegex(@"(?m)^server_port=\d+")]
    private static partial Regex GamePortLine();
}
