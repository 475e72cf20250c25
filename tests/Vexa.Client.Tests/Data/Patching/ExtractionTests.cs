using Vexa.Client.Data;
using Vexa.Pack.PatchSteps;

namespace Vexa.Client.Tests.Data.Patching;

[Collection("Patching")]
public sealed class ExtractionTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly MemoryRecords _records = new();
    private readonly FakeHost _host;
    private readonly GamePatch _game;

    public ExtractionTests()
    {
        PatchThreads.Reset();
        Directory.CreateDirectory(_dir.Sub("pkg"));
        File.WriteAllText(_dir.Sub("pkg/config.txt"), "[appsetting]\n");
        _host = new FakeHost(_dir.Sub("data"), _dir.Sub("pkg")) { PackVersion = 9 };
        _game = new GamePatch(new PatchEnvironment(_host, new FakeUi(), _records));
    }

    public void Dispose() => _dir.Dispose();

    private void Package(string name, byte[] bytes) => File.WriteAllBytes(_dir.Sub("pkg/" + name), bytes);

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
        Package("packlist.txt", System.Text.Encoding.UTF8.GetBytes($"version.txt|{PatchFiles.Md5Hex("12"u8)}\nlua.bin|packed\n../evil|x\n"));
        Extract();
        var ctrl = _game.Ctrl;
        Assert.Equal(4, ctrl.totalSingleStreamingCount);
        Assert.Equal("main", File.ReadAllText(_dir.Sub("data/lua/main.lua")));
        Assert.Equal(PatchFiles.Md5Hex("main"u8), _records.Values["lua/main.lua_md5"]);
        Assert.Equal(12, _host.LocalVersion);

        // The refused line fails the run, so the next start unpacks again.
        Assert.True(ctrl.ExtractFailed);
        Assert.False(File.Exists(_dir.Sub("data/extract.txt")));
    }

    [Fact]
    public void An_archive_line_with_an_empty_digest_is_skipped_and_counted()
    {
        Package("lua.bin", PatchPacker.Compress("irrelevant"u8));
        Package("packlist.txt", "lua.bin|\n"u8.ToArray());
        var ctrl = _game.Ctrl;
        _records.SetString("lua.bin_md5", string.Empty);
        Extract();
        Assert.Equal(1, ctrl.totalExtractCount);
        Assert.Empty(ctrl.extractFiles);
        Assert.Equal(9, _host.LocalVersion);
        Assert.True(File.Exists(_dir.Sub("data/extract.txt")));
    }

    [Fact]
    public void A_missing_packaged_settings_file_shows_the_quitting_box()
    {
        File.Delete(_dir.Sub("pkg/config.txt"));
        var ui = new FakeUi();
        var game = new GamePatch(new PatchEnvironment(_host, ui, _records));
        _host.StartRoutine(game.Ctrl.ResetConfig());
        Assert.Equal("NO_CONFIG_VIA_MOBLIEPLATFORM", Assert.Single(ui.Boxes).Text);
        Assert.Equal(1, _host.Quits);
    }
}
