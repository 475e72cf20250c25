/*
 * Runs the step that copies packaged resources into the data folder, with the temp folder "pkg" as
 * the package and "data" as the installed side. Each test writes its package files and
 * packlist.txt first, then starts the routine on the fake host and pumps it until onExtractFinish
 * fires. The outcome is read from the files on disk, the digest records, the message boxes and
 * ExtractFailed. The file extract.txt marks a run that succeeded and holds the package version, so
 * its absence is checked wherever a line fails.
 */
using Vexa.Client.Data;
using Vexa.Pack.PatchSteps;

namespace Vexa.Client.Tests.Data.Patching;

/// <summary>
/// PatchThreads is static, and xUnit runs the classes of one collection one after another, so these
/// tests do not reset it under each other.
/// </summary>
[Collection("Patching")]
public sealed class ExtractionTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly MemoryRecords _records = new();
    private readonly FakeHost _host;
    private readonly FakeUi _ui = new();
    private readonly GamePatch _game;

    public ExtractionTests()
    {
        PatchThreads.Reset();
        Directory.CreateDirectory(_dir.Sub("pkg"));
        // The routine needs a packaged config.txt, so the constructor supplies one; only the
        // settings test deletes it.
        File.WriteAllText(_dir.Sub("pkg/config.txt"), "[appsetting]\n");
        // PackVersion 9 is the number expected in extract.txt, and the one a retry list must carry
        // to be honoured.
        _host = new FakeHost(_dir.Sub("data"), _dir.Sub("pkg")) { PackVersion = 9 };
        _game = new GamePatch(new PatchEnvironment(_host, _ui, _records));
    }

    public void Dispose() => _dir.Dispose();

    private void Package(string name, byte[] bytes) => File.WriteAllBytes(_dir.Sub("pkg/" + name), bytes);

    /// <summary>
    /// Runs the routine of _game to its end. The handler is attached before the start so that the
    /// finish cannot be missed, and the count must be exactly 1, which catches a finish raised
    /// twice.
    /// </summary>
    private void Extract()
    {
        var finished = 0;
        _game.Ctrl.onExtractFinish += () => finished++;
        _host.StartRoutine(_game.Ctrl.OnExtractResources());
        Assert.True(_host.RunUntil(() => finished > 0, 10));
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Download_everything_mode_empties_the_folder_copies_settings_and_nothing_else()
    {
        Directory.CreateDirectory(_dir.Sub("data"));
        File.WriteAllText(_dir.Sub("data/stale.txt"), "old");
        // A packaged split.txt holding 1 switches downloadAll on. The listed a.txt then stays in
        // the package, although it is present there and could be copied.
        Package("split.txt", "1"u8.ToArray());
        Package("packlist.txt", "a.txt|x\n"u8.ToArray());
        Package("a.txt", "a"u8.ToArray());
        Extract();
        Assert.True(_game.downloadAll);
        Assert.Equal(["config.txt", "extract.txt"], Directory.GetFiles(_dir.Sub("data")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("9", File.ReadAllText(_dir.Sub("data/extract.txt")));
    }

    [Fact]
    public void Lines_are_copied_or_unpacked_and_a_trailing_line_end_is_counted_and_skipped()
    {
        using var raw = new MemoryStream();
        PackArchive.WriteEntry(raw, "lua/main.lua", "main"u8);
        Package("lua.bin", PatchPacker.Compress(raw.ToArray()));
        Package("version.txt", "12"u8.ToArray());
        // The text after the bar for lua.bin is not the digest of the archive, yet the archive is
        // unpacked. The line for ../evil leaves the data folder and is refused.
        Package("packlist.txt", System.Text.Encoding.UTF8.GetBytes($"version.txt|{PatchFiles.Md5Hex("12"u8)}\nlua.bin|packed\n../evil|x\n"));
        Extract();
        var ctrl = _game.Ctrl;
        // Three lines and the empty text after the last line end make 4.
        Assert.Equal(4, ctrl.totalSingleStreamingCount);
        Assert.Equal("main", File.ReadAllText(_dir.Sub("data/lua/main.lua")));
        // Records are kept per unpacked entry, under its path in the archive plus "_md5", not
        // under the archive's name.
        Assert.Equal(PatchFiles.Md5Hex("main"u8), _records.Values["lua/main.lua_md5"]);
        // The copied version.txt holds 12, which becomes the host's local version.
        Assert.Equal(12, _host.LocalVersion);

        // The refused line fails the run, so the next start unpacks again.
        Assert.True(ctrl.ExtractFailed);
        Assert.False(File.Exists(_dir.Sub("data/extract.txt")));
    }

    [Theory]
    [InlineData("lua.bin|\n")]
    [InlineData("lua.bin\n")]
    public void A_line_without_a_digest_is_a_bad_line_and_its_archive_is_reported_missing(string packList)
    {
        Package("lua.bin", PatchPacker.Compress("irrelevant"u8));
        Package("packlist.txt", System.Text.Encoding.UTF8.GetBytes(packList));
        var ctrl = _game.Ctrl;
        _records.SetString("lua.bin_md5", string.Empty);
        Extract();
        Assert.True(ctrl.ExtractFailed);
        Assert.Equal(0, ctrl.totalExtractCount);
        Assert.False(File.Exists(_dir.Sub("data/extract.txt")));
        // The box text is the error key, a line end and the archive's name; Assert.Single also
        // proves that one box was shown.
        Assert.Equal("EXTRACT_ERROR\nlua.bin", Assert.Single(_ui.Boxes).Text);
    }

    [Fact]
    public void After_a_failed_archive_the_next_start_unpacks_only_that_archive_and_keeps_what_is_installed()
    {
        byte[] Archive(string name, string content)
        {
            using var raw = new MemoryStream();
            PackArchive.WriteEntry(raw, name, System.Text.Encoding.UTF8.GetBytes(content));
            return PatchPacker.Compress(raw.ToArray());
        }

        var good = Archive("lua/main.lua", "main");
        var fixedUi = Archive("ui/panel.txt", "panel");
        Package("lua.bin", good);
        // The package holds broken bytes while the list already carries the digest of the good
        // archive. The list can therefore stay the same for the second start, where only ui.bin is
        // replaced.
        Package("ui.bin", "broken"u8.ToArray());
        Package("packlist.txt", System.Text.Encoding.UTF8.GetBytes(
            $"lua.bin|{PatchFiles.Md5Hex(good)}\nui.bin|{PatchFiles.Md5Hex(fixedUi)}\n"));
        Extract();
        Assert.True(_game.Ctrl.ExtractFailed);
        Assert.Equal("EXTRACT_ERROR\nui.bin", Assert.Single(_ui.Boxes).Text);
        Assert.False(File.Exists(_dir.Sub("data/extract.txt")));

        // Between the starts the patch installs a file and the player's settings change.
        File.WriteAllText(_dir.Sub("data/lua/main.lua"), "patched main");
        File.WriteAllText(_dir.Sub("data/patched.ab"), "from the server");
        File.AppendAllText(_dir.Sub("data/config.txt"), "[user]\nuser_account=alice\n");

        Package("ui.bin", fixedUi);
        var ui = new FakeUi();
        // A new GamePatch on the same host and records acts as the next start. It gets its own
        // FakeUi, so the box from the first run does not count in the check for an empty list.
        var game = new GamePatch(new PatchEnvironment(_host, ui, _records));
        var finished = 0;
        game.Ctrl.onExtractFinish += () => finished++;
        _host.StartRoutine(game.Ctrl.OnExtractResources());
        Assert.True(_host.RunUntil(() => finished > 0, 10));
        Assert.False(game.Ctrl.ExtractFailed);
        Assert.Empty(ui.Boxes);
        Assert.Equal("panel", File.ReadAllText(_dir.Sub("data/ui/panel.txt")));
        Assert.Equal("patched main", File.ReadAllText(_dir.Sub("data/lua/main.lua")));
        Assert.Equal("from the server", File.ReadAllText(_dir.Sub("data/patched.ab")));
        Assert.Contains("user_account=alice", File.ReadAllText(_dir.Sub("data/config.txt")), StringComparison.Ordinal);
        Assert.Equal("9", File.ReadAllText(_dir.Sub("data/extract.txt")));
        // A run that succeeds leaves no retry list, otherwise a later start could act on archives
        // that are already installed.
        Assert.False(File.Exists(_dir.Sub("data/" + UpdateAssetsOnlineCtrl.RetryListFile)));
    }

    [Fact]
    public void A_retry_list_of_another_package_version_is_ignored_and_everything_is_unpacked()
    {
        Directory.CreateDirectory(_dir.Sub("data"));
        File.WriteAllText(_dir.Sub("data/config.txt"), "[appsetting]\n");
        File.WriteAllText(_dir.Sub("data/stale.txt"), "old");
        // The first line of a retry list is the package version it was written for. Here it is 8
        // while the host reports 9, so the list does not apply and the folder is emptied,
        // stale.txt included.
        File.WriteAllText(_dir.Sub("data/" + UpdateAssetsOnlineCtrl.RetryListFile), "8\nui.bin|x\n");
        Package("version.txt", "9"u8.ToArray());
        Package("packlist.txt", System.Text.Encoding.UTF8.GetBytes($"version.txt|{PatchFiles.Md5Hex("9"u8)}\n"));
        Extract();
        Assert.False(File.Exists(_dir.Sub("data/stale.txt")));
        Assert.True(File.Exists(_dir.Sub("data/extract.txt")));
    }

    [Fact]
    public void A_missing_packaged_settings_file_shows_the_quitting_box()
    {
        File.Delete(_dir.Sub("pkg/config.txt"));
        var ui = new FakeUi();
        var game = new GamePatch(new PatchEnvironment(_host, ui, _records));
        // No frames are run after the start, so the box and the quit must both come before the
        // routine first waits.
        _host.StartRoutine(game.Ctrl.ResetConfig());
        Assert.Equal("NO_CONFIG_VIA_MOBLIEPLATFORM", Assert.Single(ui.Boxes).Text);
        Assert.Equal(1, _host.Quits);
    }
}
