using Vexa.Client.Core;

namespace Vexa.EndToEnd.Tests.Road;

/// <summary>
/// No readable config.txt: the missing-settings box shows and the boot goes no further. Headless runs
/// press no button, so the box waits and the program ends after its frames with 0; in a window its OK
/// quits with 1.
/// </summary>
public sealed class MissingSettingsTests : IClassFixture<PackedRoadFixture>
{
    private const int Frames = 45;

    private readonly PackedRoadFixture _road;

    public MissingSettingsTests(PackedRoadFixture road)
    {
        _road = road;
    }

    public static TheoryData<string, string?, string?, string?, string> Cases => new()
    {
        // case, text in the packaged config.txt (null: the file is removed) and its replacement,
        // a config.txt written into the data folder, what the error line names
        { "neither place", null, null, null, "No settings file in the data folder nor in the package" },
        { "package has a key twice", "[appsetting]\n", "[appsetting]\nchannel=other\n", null, "'channel'" },
        { "package has a bad number", "internal_sdk=0", "internal_sdk=zero", null, "internal_sdk is not a number" },
        { "data copy has a key twice", "", "", "[download]\nserver_link=http://127.0.0.1:1/a\nserver_link=http://127.0.0.1:1/b\n", "'server_link'" },
        { "data copy is noise", "", "", "\u0007\u00e9\u0001 x7\u00ff\u00fe garbage\n\u0002\u0003", "qel/config.txt cannot be read: it has none of the sections" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_missing_settings_box_shows_and_the_boot_stops(string name, string? find, string? replace, string? dataConfig, string errorNames)
    {
        var packaged = _road.CopyPackaged(text =>
        {
            if (find is null)
            {
                return null;
            }

            if (find.Length == 0)
            {
                return text;
            }

            Assert.True(text.Contains(find, StringComparison.Ordinal), "the packaged config.txt has no " + find);
            return text.Replace(find, replace, StringComparison.Ordinal);
        });
        var dataRoot = _road.NewDataRoot();
        if (dataConfig is not null)
        {
            Directory.CreateDirectory(Path.Combine(dataRoot, "qel"));
            File.WriteAllText(Path.Combine(dataRoot, "qel", "config.txt"), dataConfig);
        }

        var before = _road.ServerListRequests;
        var run = PackedRoadFixture.RunClient(packaged, dataRoot, Frames);

        Assert.True(run.ExitCode == 0, name + ":\n" + run.Output);
        Assert.True(run.Count("Message box: " + StartScene.MissingSettingsText) == 1, name + ":\n" + run.Output);
        Assert.Equal(1, run.Count("Message box: "));
        Assert.True(run.Errors.Any(e => e.Contains(errorNames, StringComparison.Ordinal)), name + ":\n" + run.Output);

        // The boot goes no further: no version step, no update scene, no server list.
        Assert.False(run.Has("======1111======"), run.Output);
        Assert.False(run.Has("game start up"), run.Output);
        Assert.Equal(before, _road.ServerListRequests);

        // A package that does not read is never copied into the data folder.
        var dataCopy = Path.Combine(dataRoot, "qel", "config.txt");
        Assert.Equal(dataConfig, File.Exists(dataCopy) ? File.ReadAllText(dataCopy) : null);
    }
}
