using System.Text;
using Vexa.Client.Data;
using Vexa.DevServer;
using Vexa.Pack.PatchSteps;

namespace Vexa.Client.Tests.Data.Patching;

/// <summary>The whole road: packed content, first-run extraction, the patch from N to N+1 and the background packs.</summary>
[Collection("Patching")]
public sealed class PatchRoadTests : IAsyncLifetime
{
    private const long Version = 5;
    private readonly TempDir _dir = new();
    private readonly MemoryRecords _records = new();
    private ResourceServerFixture _server = null!;
    private PackLayout _layout = null!;

    private string DataPath => _dir.Sub("data") + "/";

    public async Task InitializeAsync()
    {
        var content = _dir.Sub("content");
        void Put(string path, byte[] bytes)
        {
            var full = Path.Combine(content, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }

        var random = new Random(11);
        byte[] Bytes(int n)
        {
            var b = new byte[n];
            random.NextBytes(b);
            return b;
        }

        Put("config.txt", Encoding.UTF8.GetBytes("[appsetting]\nlocalization=en\n[user]\nuser_account=\n"));
        Put("readme.txt", "plain root file"u8.ToArray());
        Put("lua/main.lua", Encoding.UTF8.GetBytes("function Main() end\n"));
        Put("lua/game.lua", Encoding.UTF8.GetBytes(new string('x', 5000)));
        Put("models/hero.ab", Bytes(150_000));
        Put("models/tree.ab", Encoding.UTF8.GetBytes(new string('t', 40_000)));
        Put("packs/0/p1.ab", Bytes(30_000));
        Put("packs/1/p2.bytes", Bytes(20_000));
        _layout = PatchPacker.Build(content, _dir.Sub("out"), Version);
        _server = await ResourceServerFixture.StartAsync(_layout.ServerRoot);
        PatchThreads.Reset();
        PatchHttp.ReadTimeout = TimeSpan.FromSeconds(5);
        ResumingDownloadFile.Timings = new DownloadTimings(2048, 2000, 50, 8);
    }

    public async Task DisposeAsync()
    {
        ResumingDownloadFile.Timings = DownloadTimings.Default;
        PatchHttp.ReadTimeout = TimeSpan.FromSeconds(20);
        await _server.DisposeAsync();
        _dir.Dispose();
    }

    private (FakeHost Host, FakeUi Ui, GamePatch Game) Start(long serverVersion)
    {
        var host = new FakeHost(DataPath, _layout.PackagedDir) { PackVersion = Version, WebUrl = _server.Base + "/" + serverVersion + "/Android" };
        var ui = new FakeUi();
        var game = new GamePatch(new PatchEnvironment(host, ui, _records)) { unlimited = true };
        return (host, ui, game);
    }

    private static bool Extracted(string dataPath) =>
        File.Exists(dataPath + "extract.txt") && File.ReadAllText(dataPath + "extract.txt") == Version.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Start-up's hand-overs: pack list, extraction when needed, base-package offer, patch.</summary>
    private static void Boot(FakeHost host, GamePatch game, Action onUpdated)
    {
        var ctrl = game.Ctrl;
        ctrl.onExtractFinish += game.ShowDownloadTip;
        ctrl.onUpdateFinish += () => onUpdated();
        host.StartRoutine(game.GetPackageResourcesOnServer(() =>
        {
            if (Extracted(host.DataPath))
            {
                game.ShowDownloadTip();
            }
            else
            {
                host.StartRoutine(ctrl.OnExtractResources());
            }
        }));
    }

    private List<FileListLine> ServerList(long version) =>
        [.. File.ReadAllText(Path.Combine(_layout.ServerFolder(version), "files.txt"))
            .Split('\n').Where(l => l.Length > 0).Select(l => FileListLine.TryParse(l, out var e) ? e : throw new InvalidDataException(l))];

    private void AssertMatchesServer(long version, bool packsToo)
    {
        foreach (var entry in ServerList(version).Where(e => packsToo || e.AssetType != FileListLine.BackgroundPack))
        {
            var local = DataPath + entry.Path;
            Assert.True(File.Exists(local), entry.Path);
            Assert.Equal(entry.Md5, PatchFiles.Md5OfFile(local));
        }
    }

    [Fact]
    public void From_an_empty_data_folder_the_package_is_extracted_and_patched_to_the_next_version_with_packs()
    {
        var (host, ui, game) = Start(Version + 1);
        var updated = false;
        Boot(host, game, () => updated = true);
        Assert.True(host.RunUntil(() => updated), string.Join(" | ", ui.Boxes.Select(b => b.Text)));

        Assert.True(Extracted(DataPath));
        Assert.Equal("6", File.ReadAllText(DataPath + "version.txt"));
        Assert.Equal(File.ReadAllText(Path.Combine(_layout.ServerFolder(6), "files.txt")), File.ReadAllText(DataPath + "files.txt"));
        AssertMatchesServer(Version + 1, packsToo: false);
        Assert.Contains(ui.Boxes, b => b.Text.StartsWith("base ", StringComparison.Ordinal));
        Assert.DoesNotContain(ui.Boxes, b => b.Text.StartsWith("download ", StringComparison.Ordinal));

        // Only the changed and added files came over the network, not the whole package again.
        var fetched = _server.Requests.Snapshot().Where(r => r.Method == "GET" && !r.Path.Contains("files.txt", StringComparison.Ordinal)).Select(r => r.Path).ToList();
        Assert.Equal(["6/Android/added/new_6.bytes", "6/Android/lua/game.lua", "6/Android/version.txt"], fetched.Order(StringComparer.Ordinal));

        var progress = new List<double>();
        game.AddDownloadPackProgressListener(progress.Add);
        Assert.False(game.IsAllPackResourcesDownloaded());
        game.StartDownloadPackFiles();
        Assert.True(host.RunUntil(() => game.finishedBackgroundDownloading && progress.Count > 0 && progress[^1] == 1));
        Assert.False(game.IsDownloadError());
        Assert.True(game.IsAllPackResourcesDownloaded());
        AssertMatchesServer(Version + 1, packsToo: true);
    }

    [Fact]
    public void A_patch_cut_off_halfway_resumes_on_the_next_start_from_the_temp_file()
    {
        var (host, ui, game) = Start(Version + 1);
        var updated = false;
        _server.Switches.Set(ResourceSwitches.Only, "added/");
        _server.Switches.Set(ResourceSwitches.CutBody, "half");
        // No heartbeat tick within the run: the cut is the one failure that ends the transfer.
        ResumingDownloadFile.Timings = new DownloadTimings(2048, 10_000, 50, 0);
        Boot(host, game, () => updated = true);
        Assert.True(host.RunUntil(() => host.ResourceInited > 0));
        Assert.False(updated);
        Assert.Contains(ui.Boxes, b => b.Text.StartsWith("UPDATE_MD5_ERROR\n", StringComparison.Ordinal));
        var temp = DataPath + "added/new_6.bytes.tmp";
        Assert.Equal(32 * 1024, new FileInfo(temp).Length);
        Assert.False(File.Exists(DataPath + "files.txt"));

        // Next start: the files that arrived are current, the cut one continues where it stopped.
        _server.Switches.ClearAll();
        _server.Requests.Clear();
        ResumingDownloadFile.Timings = new DownloadTimings(2048, 2000, 50, 8);
        (host, ui, game) = Start(Version + 1);
        Boot(host, game, () => updated = true);
        Assert.True(host.RunUntil(() => updated), string.Join(" | ", ui.Boxes.Select(b => b.Text)));
        var gets = _server.Requests.Snapshot().Where(r => r.Method == "GET" && !r.Path.Contains("files.txt", StringComparison.Ordinal)).ToList();
        var resumed = Assert.Single(gets);
        Assert.Equal("6/Android/added/new_6.bytes", resumed.Path);
        Assert.Equal("bytes=32768-", resumed.Range);
        Assert.False(File.Exists(temp));
        AssertMatchesServer(Version + 1, packsToo: false);
    }

    [Theory]
    [InlineData(ResourceSwitches.WrongMd5, "lua/game.lua")]
    [InlineData(ResourceSwitches.WrongMd5, "models/hero.ab")]
    [InlineData(ResourceSwitches.CorruptZstd, "models/hero.ab")]
    public void A_download_that_fails_its_check_leaves_the_old_file_and_fails_the_run(string fault, string path)
    {
        // Extract first, then make the server's copy of the file differ so the patch must fetch it.
        var (host, ui, game) = Start(Version);
        Boot(host, game, () => { });
        Assert.True(host.RunUntil(() => Extracted(DataPath) && host.Idle));
        var before = File.ReadAllBytes(DataPath + path);
        _records.SetString(path + "_md5", "stale");

        _server.Switches.Set(fault);
        _server.Switches.Set(ResourceSwitches.Only, path);
        (host, ui, game) = Start(Version);
        var updated = false;
        Boot(host, game, () => updated = true);
        Assert.True(host.RunUntil(() => host.ResourceInited > 0));
        Assert.False(updated);
        Assert.Equal(before, File.ReadAllBytes(DataPath + path));
        Assert.Equal("stale", _records.Values[path + "_md5"]);
        Assert.Contains(ui.Boxes, b => b.Text.StartsWith("UPDATE_MD5_ERROR\n", StringComparison.Ordinal));
        Assert.Single(game.Ctrl.downloadFiles, f => f == path);
        Assert.Equal([path], game.Ctrl.downloadErrorFiles);
    }

    [Fact]
    public void A_failed_archive_does_not_mark_the_package_extracted()
    {
        var archive = Path.Combine(_layout.PackagedDir, "lua.bin");
        File.WriteAllBytes(archive, "broken"u8.ToArray());
        var (host, ui, game) = Start(Version);
        host.StartRoutine(game.Ctrl.OnExtractResources());
        Assert.True(host.RunUntil(() => host.Idle));
        Assert.True(game.Ctrl.ExtractFailed);
        Assert.False(File.Exists(DataPath + "extract.txt"));
        Assert.Contains(ui.Boxes, b => b.Text == "EXTRACT_ERROR\nlua.bin");
        Assert.True(File.Exists(DataPath + "models/hero.ab"));
    }

    [Fact]
    public void Re_extraction_keeps_the_players_account_section()
    {
        Directory.CreateDirectory(DataPath);
        File.WriteAllText(DataPath + "config.txt", "[appsetting]\nlocalization=fr\n[user]\nuser_account=alice\n[hero_1]\nskin=2\n");
        var (host, _, game) = Start(Version);
        host.StartRoutine(game.Ctrl.OnExtractResources());
        Assert.True(host.RunUntil(() => host.Idle));
        var text = File.ReadAllText(DataPath + "config.txt");
        Assert.Contains("localization=en", text, StringComparison.Ordinal);
        Assert.Contains("user_account=alice", text, StringComparison.Ordinal);
        Assert.Contains("skin=2", text, StringComparison.Ordinal);
        Assert.Equal(text, Assert.Single(host.Settings));
    }

    [Fact]
    public void Plain_http_to_a_remote_host_is_refused()
    {
        var (host, ui, game) = Start(Version);
        host.WebUrl = "http://cdn.example.com/5";
        host.StartRoutine(game.Ctrl.OnUpdateResource());
        Assert.True(host.RunUntil(() => host.Idle));
        Assert.Equal(1, host.ResourceInited);
        Assert.StartsWith("CHECK_UPDATE_FAILED:", Assert.Single(ui.Boxes).Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_list_slower_than_fifteen_seconds_is_a_time_out()
    {
        _server.Switches.Set(ResourceSwitches.SlowFileList, "3000");
        var (host, ui, game) = Start(Version);
        host.StepSeconds = 1;
        host.StartRoutine(game.Ctrl.OnUpdateResource());
        Assert.True(host.RunUntil(() => host.Idle));
        Assert.Equal("CHECK_UPDATE_TIMEOUT", Assert.Single(ui.Boxes).Text);
        Assert.Equal(1, host.ResourceInited);
    }

    public static TheoryData<PatchNetwork, PatchBoxResult[], int, int, bool> Questions => new()
    {
        // network, answers (size box, then network box), quits, retry armed, downloads
        { PatchNetwork.LocalNetwork, [PatchBoxResult.Ok], 0, 0, true },
        { PatchNetwork.LocalNetwork, [PatchBoxResult.Cancel], 1, 0, false },
        { PatchNetwork.LocalNetwork, [PatchBoxResult.Close], 1, 0, false },
        { PatchNetwork.CarrierData, [PatchBoxResult.Ok, PatchBoxResult.Yes], 0, 0, true },
        { PatchNetwork.CarrierData, [PatchBoxResult.Ok, PatchBoxResult.No], 0, 1, false },
        { PatchNetwork.CarrierData, [PatchBoxResult.Ok, PatchBoxResult.Close], 0, 1, false },
        { PatchNetwork.None, [PatchBoxResult.Ok, PatchBoxResult.Ok], 0, 1, false },
    };

    [Theory]
    [MemberData(nameof(Questions))]
    public void Size_and_network_questions_decide_whether_the_patch_runs(PatchNetwork network, PatchBoxResult[] answers, int quits, int retries, bool downloads)
    {
        var (host, ui, game) = Start(Version + 1);
        host.Network = network;
        foreach (var answer in answers)
        {
            ui.Answers.Enqueue(answer);
        }

        host.StartRoutine(game.Ctrl.OnUpdateResource());
        host.RunUntil(() => host.Idle || host.Quits > 0 || ui.RetryArmed > 0, 10);
        for (var i = 0; i < 20; i++)
        {
            host.Step();
        }

        Assert.Equal(quits, host.Quits);
        Assert.Equal(retries, ui.RetryArmed);
        var gets = _server.Requests.Snapshot().Count(r => r.Method == "GET" && !r.Path.Contains("files.txt", StringComparison.Ordinal));
        if (downloads)
        {
            Assert.True(host.RunUntil(() => host.ResourceInited > 0 || game.Ctrl.downloadFiles.Count > 0 && host.Idle));
        }
        else
        {
            Assert.Equal(0, gets);
            Assert.True(host.Idle, "the question routine must end once the answer is no");
        }
    }
}
