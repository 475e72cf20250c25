/*
 * Checks reading, changing and saving settings through the static User_Config. Most tests load a
 * small ini text, call getters or setters, then compare the fields, the text of config_file or the
 * file on disk. Those three can differ: a setter changes the store in memory, and the disk changes
 * only on a save. The base class resets the static state around each test and points ConfigPath
 * into a temporary folder.
 */
using System.Text.Json.Nodes;
using Vexa.Client.Core;
using Vexa.Client.Net;
using Vexa.Engine;

namespace Vexa.Client.Tests.Core;

public sealed class UserConfigAccessTests : UserConfigTestBase
{
    [Fact]
    public void BeforeTheFirstLoadGettersGiveDefaultsAndSettersAndSaveDoNothing()
    {
        // Nothing is loaded yet, so getters must answer without a store, and Save must not create
        // a file that a later start would read as settings.
        Assert.False(User_Config.GetBoolean("s", "k"));
        Assert.Equal(0, User_Config.GetInt("s", "k"));
        Assert.Equal(string.Empty, User_Config.GetString("s", "k"));
        Assert.Equal(0f, User_Config.GetFloat("s", "k"));
        User_Config.SetInt("s", "k", 1);
        User_Config.Save();
        Assert.False(File.Exists(ConfigPath));
    }

    [Fact]
    public void TypedAccessBySection()
    {
        User_Config.LoadConfig("[s]\nb=1\nb2=2\ni=42\nf=0.25\nt=hi\n");
        Assert.True(User_Config.GetBoolean("s", "b"));
        // A boolean is not "any non-zero number": 1 reads as true, 2 as false.
        Assert.False(User_Config.GetBoolean("s", "b2"));
        Assert.Equal(42, User_Config.GetInt("s", "i"));
        Assert.Equal(0.25f, User_Config.GetFloat("s", "f"));
        Assert.Equal("hi", User_Config.GetString("s", "t"));
        Assert.Equal(0, User_Config.GetInt("missing", "i"));
        Assert.Equal(0, User_Config.GetInt("s", "absent"));

        User_Config.SetBoolean("new", "on", true);
        User_Config.SetFloat("new", "f", 1.5f);
        // The overloads without a section name use curUid as the section, so "t" lands in [new]
        // beside the keys set by name.
        User_Config.curUid = "new";
        User_Config.SetString("t", "x");
        Assert.True(User_Config.GetBoolean("on"));
        Assert.Equal(1.5f, User_Config.GetFloat("f"));
        Assert.Equal("x", User_Config.GetString("t"));
        // A new section goes to the end of the store with its keys in the order they were set;
        // true is written as 1.
        Assert.EndsWith("[new]\non=1\nf=1.5\nt=x\n", User_Config.config_file!.ToString());
    }

    [Fact]
    public void GlobalSystemSettingIsWrittenWhenMissingAndReadWhenPresent()
    {
        // With no [gameSetting] section, the call writes the defaults into the store and makes
        // that section current through curUid.
        User_Config.LoadConfig("[appsetting]\n");
        User_Config.LoadGlobalSystemSetting();
        Assert.Equal("gameSetting", User_Config.curUid);
        Assert.Contains("[gameSetting]\nquality=2\nisMusic=1\nisAudio=1\nMusicVolumn=0.5\nSoundVolumn=0.5\npowSaving=0\nnoticesTime=\n",
            User_Config.config_file!.ToString());

        User_Config.ResetForTests();
        // Here the section exists, so its values win over the defaults. The file key isAudio feeds
        // the field isSound, and isMusic, which is absent, ends up as 1.
        User_Config.LoadConfig("[gameSetting]\nquality=1\nisAudio=0\nSoundVolumn=0.75\n");
        User_Config.LoadGlobalSystemSetting();
        Assert.Equal(1, User_Config.quality);
        Assert.Equal(0, User_Config.isSound);
        Assert.Equal(1, User_Config.isMusic);
        Assert.Equal(0.75f, User_Config.SoundVolumn);
    }

    [Fact]
    public void SaveWritesTheWholeStoreThroughATemporaryFileAndLogsOnlyPathAndLength()
    {
        User_Config.LoadConfig("[appsetting]\nchannel=c\n[user]\nuser_account=YQ==\n");
        using var log = new LogCapture();
        User_Config.Save();
        var text = File.ReadAllText(ConfigPath);
        Assert.Equal(User_Config.config_file!.ToString(), text);
        // 0xEF would be the first byte of a UTF-8 byte order mark, so the file must start directly
        // with the text.
        Assert.NotEqual(0xEF, File.ReadAllBytes(ConfigPath)[0]);
        // Only config.txt may remain, which shows the temporary file was moved or removed.
        Assert.Equal(new[] { "config.txt" }, Directory.GetFiles(DataFolder).Select(Path.GetFileName));
        Assert.True(log.Has(LogLevel.Info, ConfigPath));
        Assert.True(log.Has(LogLevel.Info, text.Length + " chars"));
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("user_account"));
    }

    [Fact]
    public void DebugModeSavesUnderResources()
    {
        User_Config.LoadConfig("[a]\n");
        AppConst.DebugMode = true;
        try
        {
            User_Config.Save();
        }
        finally
        {
            // DebugMode is static and changes where Save writes, so it is put back even when Save
            // throws.
            AppConst.DebugMode = false;
        }

        Assert.True(File.Exists(Path.Combine(DataFolder, "Resources", "config.txt")));
    }

    /// <summary>
    /// A full disk is recognised in three ways: error 28 as on Unix, the Windows HRESULT
    /// 0x80070070, and the bare message "Disk full" with no special code. Permission errors must
    /// not count as a full disk.
    /// </summary>
    public static TheoryData<Exception, bool> SaveFailures => new()
    {
        { new IOException("No space left on device : '/x'", 28), true },
        { new IOException("There is not enough space on the disk.", unchecked((int)0x80070070)), true },
        { new IOException("Disk full"), true },
        { new IOException("Permission denied", 13), false },
        { new UnauthorizedAccessException("denied"), false },
    };

    [Theory]
    [MemberData(nameof(SaveFailures))]
    public void AFullDiskRaisesTheDiskFullEventAndOtherFailuresAreOnlyLogged(Exception failure, bool diskFull)
    {
        User_Config.LoadConfig("[a]\nk=1\n");
        // WriteText stands between Save and the file system, so each failure can be raised without
        // a disk that is really full.
        User_Config.WriteText = (_, _) => throw failure;
        var raised = 0;
        User_Config.DiskFull += () => raised++;
        using var log = new LogCapture();

        User_Config.Save();

        Assert.Equal(diskFull ? 1 : 0, raised);
        Assert.True(log.Has(LogLevel.Error, "Save config exception: " + failure.Message + "\nStacktrace:"));
        // A failed save leaves the store in memory intact, so a later Save can still write the
        // same settings.
        Assert.Equal("[a]\nk=1\n", User_Config.config_file!.ToString());
    }

    [Fact]
    public void SaveAgreementAndPushStateWriteAndSave()
    {
        User_Config.LoadConfig("[net]\n");
        User_Config.SaveAgreement(1);
        User_Config.SetPushState(2);
        Assert.Equal(1, User_Config.agreement);
        // The [appsetting] section was not in the loaded text, so the first setter has to create
        // it; both keys are then found on disk without a call to Save here.
        Assert.Contains("[appsetting]\nagreement=1\npushState=2\n", File.ReadAllText(ConfigPath));
    }

    [Fact]
    public void WebServerUrlAndLoginServer()
    {
        User_Config.LoadConfig("[download]\n[net]\nserver_ip=a\nserver_port=1\ndefault_serverno=5\n");
        // Cleared after the load, so the 5 expected below must come from SetWebServerUrl reading
        // default_serverno again.
        User_Config.default_server = 0;
        User_Config.SetWebServerUrl("http://res\\cdn");
        Assert.Equal("http://res/cdn/Android", User_Config.web_url);
        Assert.Equal(5, User_Config.default_server);
        // The store keeps the address as given, backslash included; only the web_url field gets
        // forward slashes and the /Android suffix.
        Assert.Contains("web_server=http://res\\cdn\n", User_Config.config_file!.ToString());

        User_Config.SetLoginServerInfo(new ServerInfo { serverNo = 9, serverIp = "10.0.0.1", serverPort = "7001" });
        Assert.Equal("10.0.0.1:7001", User_Config.ip);
        Assert.Equal(9, User_Config.default_server);
        Assert.Contains("[net]\nserver_ip=10.0.0.1\nserver_port=7001\ndefault_serverno=9\n", User_Config.config_file.ToString());

        User_Config.SetDefaultServer(3);
        // The login has already set 9, and SetDefaultServer(3) does not replace it in the field.
        Assert.Equal(9, User_Config.default_server);
    }

    [Fact]
    public void ServerListsAreAppendedSortedAndLevelled()
    {
        // sid and port may be JSON numbers or strings: "7" becomes the number 7 and 7000 the text
        // "7000".
        var first = JsonNode.Parse("""[{"sid":2,"name":"Two","nickname":"  Nick  "},{"sid":"7","name":"Seven","addr":"h","port":7000,"status":1}]""")!.AsArray();
        var second = JsonNode.Parse("""[{"sid":5,"name":"Five"},{"sid":5,"name":"FiveB"}]""")!.AsArray();
        User_Config.SetServerList(first);
        User_Config.SetServerList(second);
        // The second list is added to the first, and the result is sorted by descending server
        // number; two entries with sid 5 both stay.
        Assert.Equal(new[] { 7, 5, 5, 2 }, User_Config.serverList!.Select(s => s.serverNo));
        var seven = User_Config.serverList![0];
        Assert.Equal(("h", "7000", 1), (seven.serverIp, seven.serverPort, seven.status));

        User_Config.SetRoleInfoList(JsonNode.Parse("""[{"id":1,"sid":5,"roleLv":30,"roleName":"r"},{"id":2,"sid":99,"roleLv":8}]""")!.AsArray());
        User_Config.SetServerListLevel(User_Config.serverList);
        // The list order is 7, 5, 5, 2. The level 30 for sid 5 goes to the first of the two
        // entries only, and the role on sid 99 matches no server.
        Assert.Equal(new[] { 0, 30, 0, 0 }, User_Config.serverList.Select(s => s.playerLevel));

        User_Config.default_server = 2;
        // A nickname is trimmed and preferred to the name; server 7 has none and shows its name,
        // and an unknown number gives an empty string.
        Assert.Equal("Nick", User_Config.GetCurServerName());
        User_Config.default_server = 7;
        Assert.Equal("Seven", User_Config.GetCurServerName());
        User_Config.default_server = 1;
        Assert.Equal(string.Empty, User_Config.GetCurServerName());
    }
}
