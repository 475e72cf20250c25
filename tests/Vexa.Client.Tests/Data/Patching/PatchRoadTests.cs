/*
 * Runs the patcher end to end against a local resource server, with only the host, UI and record
 * store faked. InitializeAsync writes content, builds version 5 and its successor, and serves
 * both. Start makes a new game on the same data folder and records, as a restart would, and Boot
 * links the start-up callbacks. Tests then step the host until the update callback fires or
 * ResourceInited rises, the latter being how failed runs end here. Server switches inject faults,
 * and the static timings and limits that are changed get restored.
 */
using System.Text;
using Vexa.Client.Data;
using Vexa.DevServer;
using Vexa.Pack.PatchSteps;

namespace Vexa.Client.Tests.Data.Patching;

/// <summary>The whole road: packed content, first-run extraction, the patch from N to N+1 and the background packs.</summary>
[Collection("Patching")]
public sealed class PatchRoadTests : IAsyncLifetime
{
    /// <summary>
    /// The build serves this version and the one after it, so the literal 6 in paths and file
    /// contents below is Version + 1.
    /// </summary>
    private const long Version = 5;
    private readonly TempDir _dir = new();
    /// <summary>
    /// Shared by the games a test starts, so a second start sees the digests recorded by the first.
    /// </summary>
    private readonly MemoryRecords _records = new();
    private ResourceServerFixture _server = null!;
    private PackLayout _layout = null!;

    /// <summary>
    /// The closing slash matters, because relative paths are appended to this by plain
    /// concatenation.
    /// </summary>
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

        // The fixed seed gives each run the same bytes. Random bytes hardly compress, so the
        // bundle made from them stays large when served.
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
        // This is the script the next version alters. main.lua stays the same, so a patch that
        // fetched it would be doing needless work.
        Put("lua/game.lua", Encoding.UTF8.GetBytes(new string('x', 5000)));
        Put("models/hero.ab", Bytes(150_000));
        Put("models/tree.ab", Encoding.UTF8.GetBytes(new string('t', 40_000)));
        Put("packs/0/p1.ab", Bytes(30_000));
        Put("packs/1/p2.bytes", Bytes(20_000));
        _layout = PatchPacker.Build(content, _dir.Sub("out"), Version);
        _server = await ResourceServerFixture.StartAsync(_layout.ServerRoot);
        PatchThreads.Reset();
        // These timeouts and the timings below are static and apply to the whole process.
        // DisposeAsync puts both back.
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

    /// <summary>
    /// Acts as one launch of the client: host, UI and game are new, while the data folder and the
    /// records carry over. The server version only selects the folder in the address, so passing
    /// Version + 1 offers a patch from 5 to 6, and passing Version offers the list that matches the
    /// package.
    /// </summary>
    private (FakeHost Host, FakeUi Ui, GamePatch Game) Start(long serverVersion)
    {
        var host = new FakeHost(DataPath, _layout.PackagedDir) { PackVersion = Version, WebUrl = _server.Base + "/" + serverVersion + "/Android" };
        var ui = new FakeUi();
        var game = new GamePatch(new PatchEnvironment(host, ui, _records)) { unlimited = true };
        return (host, ui, game);
    }

    /// <summary>
    /// The marker must hold this package's version. A marker left by another version counts as not
    /// extracted.
    /// </summary>
    private static bool Extracted(string dataPath) =>
        File.Exists(dataPath + "extract.txt") && File.ReadAllText(dataPath + "extract.txt") == Version.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Start-up's hand-overs: pack list, extraction when needed, base-package offer, patch.</summary>
    private static void Boot(FakeHost host, GamePatch game, Action onUpdated)
    {
        var ctrl = game.Ctrl;
        // Both branches below meet in ShowDownloadTip: directly when the folder is already
        // extracted, or through this event when extraction has finished.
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

    /// <summary>
    /// A line that cannot be parsed throws, so a malformed server list fails the test and does not
    /// silently shorten the check.
    /// </summary>
    private List<FileListLine> ServerList(long version) =>
        [.. File.ReadAllText(Path.Combine(_layout.ServerFolder(version), "files.txt"))
            .Split('\n').Where(l => l.Length > 0).Select(l => FileListLine.TryParse(l, out var e) ? e : throw new InvalidDataException(l))];

    private void AssertMatchesServer(long version, bool packsToo)
    {
        // Background packs are skipped unless asked for, since the ordinary patch leaves them to
        // the separate pack download.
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
        // The condition is evaluated before the message, so on a time-out the text shows the boxes
        // that came up during the run.
        Assert.True(host.RunUntil(() => updated), string.Join(" | ", ui.Boxes.Select(b => b.Text)));

        Assert.True(Extracted(DataPath));
        Assert.Equal("6", File.ReadAllText(DataPath + "version.txt"));
        // After a complete patch the local list is the server's, character for character, so the
        // next start can compare against it.
        Assert.Equal(File.ReadAllText(Path.Combine(_layout.ServerFolder(6), "files.txt")), File.ReadAllText(DataPath + "files.txt"));
        AssertMatchesServer(Version + 1, packsToo: false);
        Assert.Contains(ui.Boxes, b => b.Text.StartsWith("base ", StringComparison.Ordinal));
        Assert.DoesNotContain(ui.Boxes, b => b.Text.StartsWith("download ", StringComparison.Ordinal));

        // Only the changed and added files came over the network, not the whole package again.
        var fetched = _server.Requests.Snapshot().Where(r => r.Method == "GET" && !r.Path.Contains("files.txt", StringComparison.Ordinal)).Select(r => r.Path).ToList();
        // Sorting makes the check independent of the download order. Requests for the list are
        // filtered out above, and version.txt appears because it changes with each version.
        Assert.Equal(["6/Android/added/new_6.bytes", "6/Android/lua/game.lua", "6/Android/version.txt"], fetched.Order(StringComparer.Ordinal));

        var progress = new List<double>();
        game.AddDownloadPackProgressListener(progress.Add);
        // The ordinary patch is done at this point but the packs are not, so completeness of the
        // packs is a separate question.
        Assert.False(game.IsAllPackResourcesDownloaded());
        game.StartDownloadPackFiles();
        // Waits for the final progress value as well as the flag, so the checks below do not run
        // before listeners have been told.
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
        // The Only switch limits the cut to paths under added/, so the other files of the patch
        // arrive whole.
        _server.Switches.Set(ResourceSwitches.Only, "added/");
        _server.Switches.Set(ResourceSwitches.CutBody, "half");
        // No heartbeat tick within the run: the cut is the one failure that ends the transfer.
        ResumingDownloadFile.Timings = new DownloadTimings(2048, 10_000, 50, 0);
        Boot(host, game, () => updated = true);
        // A failed patch does not raise the update callback, so the wait is on ResourceInited,
        // which rises in that case too.
        Assert.True(host.RunUntil(() => host.ResourceInited > 0));
        Assert.False(updated);
        Assert.Contains(ui.Boxes, b => b.Text.StartsWith("UPDATE_MD5_ERROR\n", StringComparison.Ordinal));
        var temp = DataPath + "added/new_6.bytes.tmp";
        // These 32768 bytes are what the next start builds on. The Range header checked further
        // down has to name the same number.
        Assert.Equal(32 * 1024, new FileInfo(temp).Length);
        // The new list is not installed while one of its files is missing. Otherwise the next
        // start would take the folder for complete.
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
        // Byte offsets start at 0, so with 32768 bytes on disk the next one wanted has offset
        // 32768.
        Assert.Equal("bytes=32768-", resumed.Range);
        Assert.False(File.Exists(temp));
        AssertMatchesServer(Version + 1, packsToo: false);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("random bytes")]
    [InlineData("empty")]
    public void A_damaged_bundle_is_marked_the_player_told_once_and_the_next_patch_fetches_it(string damage)
    {
        var (host, ui, game) = Start(Version + 1);
        var updated = false;
        Boot(host, game, () => updated = true);
        Assert.True(host.RunUntil(() => updated), string.Join(" | ", ui.Boxes.Select(b => b.Text)));

        var hero = DataPath + "models/hero.ab";
        var good = File.ReadAllBytes(hero);
        // The noise has the same length as the bundle, so a check of the size alone would miss
        // this kind of damage.
        var noise = new byte[good.Length];
        new Random(7).NextBytes(noise);
        File.WriteAllBytes(hero, damage switch
        {
            "truncated" => good[..(good.Length / 2)],
            "random bytes" => noise,
            _ => [],
        });

        // The bundle reader reports what it cannot open to the running patch.
        GamePatch.Current = game;
        try
        {
            Assert.Null(new ContainerBundleLoader().LoadFromFile(hero));
        }
        finally
        {
            // Current is static, so it is cleared to keep later bundle loads from reporting to
            // this game.
            GamePatch.Current = null;
        }

        Assert.Equal(["models/hero.ab"], game.DamagedFiles);
        // Reporting the same bundle again still answers true, but the player has already been
        // told. The single box asserted below covers both reports.
        Assert.True(game.ReportBrokenBundle(hero));

        // A file that fails to load but is byte for byte what was installed is a content fault: not fetched again.
        Assert.False(game.ReportBrokenBundle(DataPath + "models/tree.ab"));
        // A path outside the data folder belongs to no listed file, so the report is turned down.
        Assert.False(game.ReportBrokenBundle(_dir.Sub("elsewhere.ab")));
        Assert.Single(ui.Boxes, b => b.Text == GamePatch.ResourcesDamagedKey);
        // Dropping both the digest record and the list line is what makes the next patch see the
        // file as missing. The intact tree.ab keeps both.
        Assert.False(_records.Values.ContainsKey("models/hero.ab_md5"));
        Assert.True(_records.Values.ContainsKey("models/tree.ab_md5"));
        var installed = File.ReadAllText(DataPath + "files.txt");
        Assert.DoesNotContain("models/hero.ab|", installed, StringComparison.Ordinal);
        Assert.Contains("models/tree.ab|", installed, StringComparison.Ordinal);

        _server.Requests.Clear();
        updated = false;
        (host, ui, game) = Start(Version + 1);
        Boot(host, game, () => updated = true);
        Assert.True(host.RunUntil(() => updated), string.Join(" | ", ui.Boxes.Select(b => b.Text)));
        var fetched = _server.Requests.Snapshot().Where(r => r.Method == "GET" && !r.Path.Contains("files.txt", StringComparison.Ordinal)).Select(r => r.Path);
        // Only the damaged bundle is requested, which shows that the marking did not spread to the
        // rest of the folder.
        Assert.Equal(["6/Android/models/hero.ab"], fetched);
        Assert.Equal(good, File.ReadAllBytes(hero));
        AssertMatchesServer(Version + 1, packsToo: false);
    }

    /// <summary>
    /// The zstd fault is tried on the bundle only, because bundles are the files served as zstd
    /// frames. A wrong digest is tried on both a script and a bundle.
    /// </summary>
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
        // The patch compares recorded digests with the list, so a false record makes it fetch a
        // file that is in fact current. That gives a download at an unchanged version.
        _records.SetString(path + "_md5", "stale");

        _server.Switches.Set(fault);
        _server.Switches.Set(ResourceSwitches.Only, path);
        (host, ui, game) = Start(Version);
        var updated = false;
        Boot(host, game, () => updated = true);
        Assert.True(host.RunUntil(() => host.ResourceInited > 0));
        Assert.False(updated);
        Assert.Equal(before, File.ReadAllBytes(DataPath + path));
        // The record stays stale after the failure, so the next run will try this file again.
        Assert.Equal("stale", _records.Values[path + "_md5"]);
        Assert.Contains(ui.Boxes, b => b.Text.StartsWith("UPDATE_MD5_ERROR\n", StringComparison.Ordinal));
        // The path stands once in the download list and once in the error list, however often the
        // transfer was tried.
        Assert.Single(game.Ctrl.downloadFiles, f => f == path);
        Assert.Equal([path], game.Ctrl.downloadErrorFiles);
    }

    [Fact]
    public void A_failed_archive_does_not_mark_the_package_extracted()
    {
        var archive = Path.Combine(_layout.PackagedDir, "lua.bin");
        // The archive is spoiled in the package before the game starts, so extraction meets it on
        // its first pass.
        File.WriteAllBytes(archive, "broken"u8.ToArray());
        var (host, ui, game) = Start(Version);
        host.StartRoutine(game.Ctrl.OnExtractResources());
        Assert.True(host.RunUntil(() => host.Idle));
        Assert.True(game.Ctrl.ExtractFailed);
        // Without the marker Extracted stays false, and Boot would run the extraction again on the
        // next start.
        Assert.False(File.Exists(DataPath + "extract.txt"));
        Assert.Contains(ui.Boxes, b => b.Text == "EXTRACT_ERROR\nlua.bin");
        // One broken archive does not stop the others: the bundle is still put in place.
        Assert.True(File.Exists(DataPath + "models/hero.ab"));
    }

    [Fact]
    public void Re_extraction_keeps_the_players_account_section()
    {
        Directory.CreateDirectory(DataPath);
        // The player's file has to exist before extraction, because the merge reads it before it
        // is replaced. It differs from the package in localization, which must change, and in the
        // account and hero sections, which must not.
        File.WriteAllText(DataPath + "config.txt", "[appsetting]\nlocalization=fr\n[user]\nuser_account=alice\n[hero_1]\nskin=2\n");
        var (host, _, game) = Start(Version);
        host.StartRoutine(game.Ctrl.OnExtractResources());
        Assert.True(host.RunUntil(() => host.Idle));
        var text = File.ReadAllText(DataPath + "config.txt");
        Assert.Contains("localization=en", text, StringComparison.Ordinal);
        Assert.Contains("user_account=alice", text, StringComparison.Ordinal);
        Assert.Contains("skin=2", text, StringComparison.Ordinal);
        // The host is handed the settings once, and they are the merged text on disk, not the
        // package's bare copy.
        Assert.Equal(text, Assert.Single(host.Settings));
    }

    [Fact]
    public void Plain_http_to_a_remote_host_is_refused()
    {
        var (host, ui, game) = Start(Version);
        host.WebUrl = "http://cdn.example.com/5";
        host.StartRoutine(game.Ctrl.OnUpdateResource());
        Assert.True(host.RunUntil(() => host.Idle));
        // A refused address still ends the update routine in the normal way, with one
        // initialisation, so start-up is not left hanging.
        Assert.Equal(1, host.ResourceInited);
        Assert.StartsWith("CHECK_UPDATE_FAILED:", Assert.Single(ui.Boxes).Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_list_slower_than_fifteen_seconds_is_a_time_out()
    {
        _server.Switches.Set(ResourceSwitches.SlowFileList, "3000");
        var (host, ui, game) = Start(Version);
        // Each step counts as a whole second on the host's clock, so the fifteen-second limit is
        // reached without the test waiting that long.
        host.StepSeconds = 1;
        host.StartRoutine(game.Ctrl.OnUpdateResource());
        Assert.True(host.RunUntil(() => host.Idle));
        Assert.Equal("CHECK_UPDATE_TIMEOUT", Assert.Single(ui.Boxes).Text);
        Assert.Equal(1, host.ResourceInited);
    }

    /// <summary>
    /// Refusing or closing the size box quits. Once the size is accepted, a no to the network
    /// question arms a retry and does not quit. With no network at all, confirming the second box
    /// also leads to a retry, so that row must not download either.
    /// </summary>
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
        // The fake UI hands out answers in the order they were queued, so they must be in place
        // before the routine asks its first question.
        foreach (var answer in answers)
        {
            ui.Answers.Enqueue(answer);
        }

        host.StartRoutine(game.Ctrl.OnUpdateResource());
        // The result is not asserted, because the rows stop for different reasons: an idle host, a
        // quit or an armed retry.
        host.RunUntil(() => host.Idle || host.Quits > 0 || ui.RetryArmed > 0, 10);
        // The extra steps give a late second quit, second retry or unwanted request time to show
        // before the counts are read.
        for (var i = 0; i < 20; i++)
        {
            host.Step();
        }

        Assert.Equal(quits, host.Quits);
        Assert.Equal(retries, ui.RetryArmed);
        var gets = _server.Requests.Snapshot().Count(r => r.Method == "GET" && !r.Path.Contains("files.txt", StringComparison.Ordinal));
        if (downloads)
        {
            // A row that downloads may either finish initialising or go idle with files in its
            // download list. Both prove that the questions let the patch through.
            Assert.True(host.RunUntil(() => host.ResourceInited > 0 || game.Ctrl.downloadFiles.Count > 0 && host.Idle));
        }
        else
        {
            Assert.Equal(0, gets);
            Assert.True(host.Idle, "the question routine must end once the answer is no");
        }
    }

    /// <summary>
    /// With the signed list required, a bad or missing signature, a changed list or a missing key
    /// each stop the patch. When it is not required, the same bad or missing signature lets the
    /// download go ahead.
    /// </summary>
    public static TheoryData<string, bool, bool> Signatures => new()
    {
        // fault, signed list required, downloads
        { "none", true, true },
        { ResourceSwitches.BadSignature, true, false },
        { ResourceSwitches.NoSignature, true, false },
        { "list changed after signing", true, false },
        { "no key in the package", true, false },
        { ResourceSwitches.NoSignature, false, true },
        { ResourceSwitches.BadSignature, false, true },
    };

    [Theory]
    [MemberData(nameof(Signatures))]
    public void A_list_whose_signature_fails_downloads_nothing_and_shows_the_box(string fault, bool required, bool downloads)
    {
        var (host, ui, game) = Start(Version);
        Boot(host, game, () => { });
        Assert.True(host.RunUntil(() => Extracted(DataPath) && host.Idle));
        // Exactly one file is now out of date, so the request count below is 1 when the list is
        // accepted and 0 when it is refused.
        _records.SetString("lua/game.lua_md5", "stale");
        switch (fault)
        {
            case "list changed after signing":
                var list = Path.Combine(_layout.ServerFolder(Version), "files.txt");
                // The line is well formed and the signature file is left as it was, so only the
                // mismatch between list bytes and signature can cause the refusal.
                File.AppendAllText(list, "extra.lua|0123456789abcdef0123456789abcdef|1\n");
                break;
            case "no key in the package":
                File.Delete(Path.Combine(_layout.PackagedDir, ListSignature.PublicKeyFile));
                break;
            case "none":
                break;
            default:
                _server.Switches.Set(fault);
                break;
        }

        // Set after the first boot, which therefore ran under the default. The limit is static, so
        // the finally block resets it.
        PatchLimits.RequireSignedList = required;
        try
        {
            _server.Requests.Clear();
            (host, ui, game) = Start(Version);
            var updated = false;
            Boot(host, game, () => updated = true);
            Assert.True(host.RunUntil(() => updated || host.ResourceInited > 0));
            var gets = _server.Requests.Snapshot().Count(r => r.Method == "GET" && !r.Path.Contains("files.txt", StringComparison.Ordinal));
            if (downloads)
            {
                Assert.True(updated, string.Join(" | ", ui.Boxes.Select(b => b.Text)));
                Assert.Equal(1, gets);
            }
            else
            {
                Assert.False(updated);
                Assert.Equal(0, gets);
                Assert.Single(ui.Boxes, b => b.Text.StartsWith("CHECK_UPDATE_FAILED:file list signature refused", StringComparison.Ordinal));
                Assert.DoesNotContain(ui.Boxes, b => b.Text.StartsWith("download ", StringComparison.Ordinal));
                // A refused list must not touch the records. The stale entry is still there for a
                // later run to act on.
                Assert.Equal("stale", _records.Values["lua/game.lua_md5"]);
            }
        }
        finally
        {
            PatchLimits.Reset();
        }
    }

    /// <summary>Replaces the served list of a version and signs it with the package's development key.</summary>
    private void ServeList(long version, string text)
    {
        var folder = _layout.ServerFolder(version);
        var bytes = Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(Path.Combine(folder, "files.txt"), bytes);
        // The signature covers the exact bytes written above. The key comes from the store used
        // for the output folder, so the public key shipped in the package accepts it.
        using var signer = ListSigner.Development(_dir.Sub("out"));
        File.WriteAllText(Path.Combine(folder, ListSignature.SignatureFile), signer.Sign(bytes));
    }

    /// <summary>
    /// Runs a first start through extraction, then returns a second one that has not been booted.
    /// Requests are cleared in between, so the tests count only what the second start asks for. The
    /// caller starts the update routine itself and adds any callback it needs.
    /// </summary>
    private (FakeHost Host, FakeUi Ui, GamePatch Game) ExtractedStart()
    {
        var (host, ui, game) = Start(Version);
        Boot(host, game, () => { });
        Assert.True(host.RunUntil(() => Extracted(DataPath) && host.Idle));
        _server.Requests.Clear();
        return Start(Version);
    }

    [Fact]
    public void A_path_listed_twice_is_counted_and_fetched_once_and_the_first_line_holds()
    {
        var (host, ui, game) = ExtractedStart();
        var line = ServerList(Version).Single(e => e.Path == "lua/game.lua");
        _records.SetString("lua/game.lua_md5", "stale");
        var original = File.ReadAllText(Path.Combine(_layout.ServerFolder(Version), "files.txt"));
        // The second line has another digest and ten times the size. If it replaced the first or
        // was added to it, the total or the recorded digest checked below would be wrong.
        ServeList(Version, original + $"lua/game.lua|ffffffffffffffffffffffffffffffff|{line.Size * 10}\n");
        // Answers the size question, since this test runs the update routine directly.
        ui.Answers.Enqueue(PatchBoxResult.Ok);
        var updated = false;
        game.Ctrl.onUpdateFinish += () => updated = true;
        host.StartRoutine(game.Ctrl.OnUpdateResource());
        Assert.True(host.RunUntil(() => updated || host.ResourceInited > 0), string.Join(" | ", ui.Boxes.Select(b => b.Text)));
        Assert.True(updated);
        Assert.Equal(line.Size, game.Ctrl.totalSize);
        Assert.Equal(line.Md5, _records.Values["lua/game.lua_md5"]);
        // One request means the duplicate line did not queue a second transfer of the same file.
        Assert.Equal(1, _server.Requests.Snapshot().Count(r => r.Method == "GET" && r.Path.EndsWith("lua/game.lua", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_list_of_two_hundred_thousand_lines_with_one_failing_file_shows_one_box()
    {
        var (host, ui, game) = ExtractedStart();
        _records.SetString("lua/game.lua_md5", "stale");
        var text = new StringBuilder(File.ReadAllText(Path.Combine(_layout.ServerFolder(Version), "files.txt")));
        // None of these paths exists on the server. If the patch tried to fetch type 3 entries,
        // they would join the error list, which must hold one name.
        for (var i = 0; i < 200_000; i++)
        {
            text.Append("never/").Append(i).Append(".ab|0123456789abcdef0123456789abcdef|10|AssetType:3\n");
        }

        ServeList(Version, text.ToString());
        _server.Switches.Set(ResourceSwitches.WrongMd5);
        _server.Switches.Set(ResourceSwitches.Only, "lua/game.lua");
        ui.Answers.Enqueue(PatchBoxResult.Ok);
        host.StartRoutine(game.Ctrl.OnUpdateResource());
        Assert.True(host.RunUntil(() => host.ResourceInited > 0));
        Assert.Equal(["lua/game.lua"], game.Ctrl.downloadErrorFiles);
        // Filtering on the Ok-only buttons leaves out the size question, which can also be
        // cancelled, so just the error box is counted.
        Assert.Equal("UPDATE_MD5_ERROR\nlua/game.lua", Assert.Single(ui.Boxes, b => b.Buttons == PatchBoxButtons.Ok).Text);
    }

    [Fact]
    public void A_pass_stops_fetching_once_the_failed_files_reach_their_bound()
    {
        var (host, ui, game) = ExtractedStart();
        var text = new StringBuilder(File.ReadAllText(Path.Combine(_layout.ServerFolder(Version), "files.txt")));
        for (var i = 0; i < 30; i++)
        {
            // Two digits keep the names in the same order by text and by number. The files are not
            // on the server, so each attempt fails.
            text.Append("gone/").Append(i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture)).Append(".bytes|0123456789abcdef0123456789abcdef|10\n");
        }

        ServeList(Version, text.ToString());
        // The bound is lowered after extraction, so it affects only the run under test, and is
        // reset in the finally block.
        PatchLimits.MaxFailedFiles = 4;
        try
        {
            ui.Answers.Enqueue(PatchBoxResult.Ok);
            host.StartRoutine(game.Ctrl.OnUpdateResource());
            Assert.True(host.RunUntil(() => host.ResourceInited > 0));
        }
        finally
        {
            PatchLimits.Reset();
        }

        Assert.Equal(4, game.Ctrl.downloadErrorFiles.Count);
        // Distinct paths are counted because a failing file may be requested more than once. Four
        // paths out of thirty means the pass stopped at the bound.
        var tried = _server.Requests.Snapshot().Where(r => r.Path.Contains("/gone/", StringComparison.Ordinal)).Select(r => r.Path).Distinct().Count();
        Assert.Equal(4, tried);
        // The box names the failed files in list order, which also shows that the first four were
        // tried and not a random pick.
        Assert.Equal("UPDATE_MD5_ERROR\ngone/00.bytes, gone/01.bytes, gone/02.bytes, gone/03.bytes",
            Assert.Single(ui.Boxes, b => b.Buttons == PatchBoxButtons.Ok).Text);
    }
}
