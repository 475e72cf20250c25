/*
 * Checks the quality level, the player's options as they are read from and written to config text,
 * and the readers for system memory and battery. The settings live in static classes, so the
 * constructor and Dispose both reset them, and the config writer is swapped for one that collects
 * each saved text in a list. An option test loads a small config text, runs a load or save on
 * UserSetting, then compares the values or the last saved text. The memory and battery readers are
 * given made-up text or a temporary folder in place of the system's own.
 */
using Vexa.Client.Core;
using Vexa.Client.Platform;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.Platform;

/// <summary>The quality level, the player's options in config.txt, and the battery files.</summary>
[Collection(UserConfigCollection.Name)]
public sealed class DeviceSettingsTests : IDisposable
{
    private readonly string _root = TestPaths.NewTempFolder();
    private readonly List<string> _saved = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the writer as it was
    /// before the constructor replaces it.
    /// </summary>
    private readonly Action<string, string> _write = User_Config.WriteText;

    public DeviceSettingsTests()
    {
        Log.ConsoleMuted = true;
        EngineHost.Reset(new ManualTimeSource());
        User_Config.ResetForTests();
        UserSetting.ResetValues();
        QualityManager.Forget();
        // Nothing reaches the disk: each save adds the whole config text to the list, so an empty
        // list proves that no save took place.
        User_Config.WriteText = (_, text) => _saved.Add(text);
    }

    public void Dispose()
    {
        User_Config.WriteText = _write;
        User_Config.ResetForTests();
        UserSetting.ResetValues();
        QualityManager.Forget();
        Directory.Delete(_root, true);
    }

    private static void Load(string text) => User_Config.LoadConfig(text);

    /// <summary>
    /// The level is held between 0 and 2: asking for 5 ends at 2 and asking for -3 ends at 0. The
    /// levels 0, 1 and 2 give 30, 45 and 60 frames a second. The case that ends at level 2 expects
    /// no listener to be called.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 30, 1)]
    [InlineData(1, 1, 45, 1)]
    [InlineData(5, 2, 60, 0)]
    [InlineData(-3, 0, 30, 1)]
    public void A_quality_change_sets_the_engine_level_and_tells_the_listeners_once(int asked, int level, int fps, int calls)
    {
        var heard = new List<int>();
        new SceneObject("MainCamera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var shadows = new SceneObject("LightFace").AddComponent<Vexa.Client.Cameras.LightFace>();

        // Set against what the level would give, so a shadow step shows.
        shadows.ShadowsOn = level == 0;
        QualityManager.Instance.AddQualityChangeDelegate(heard.Add);
        // The second listener records ten times the level, so level 1 must be heard as 1 then 10,
        // which shows that both were called once and in the order they were added.
        QualityManager.Instance.AddQualityChangeDelegate(q => heard.Add(q * 10));

        QualityManager.Instance.SetQuality(asked);

        Assert.Equal(level, QualityManager.Instance.currentQuality);
        Assert.Equal(fps, QualitySettings.TargetFrameRate);
        Assert.Equal(calls == 0 ? [] : new[] { level, level * 10 }, heard);
        // When listeners are told, shadows end up on for levels above 0 and off for level 0. When
        // they are not, the light keeps its starting value, which for level 2 is off.
        Assert.Equal(calls == 1 ? level > 0 : level == 0, shadows.ShadowsOn);
    }

    [Fact]
    public void Null_quality_listeners_are_refused_with_a_line()
    {
        using var logs = new LogCapture();

        QualityManager.Instance.AddQualityChangeDelegate(null);
        QualityManager.Instance.RemoveQualityChangeDelegate(null);

        Assert.True(logs.Has(LogLevel.Error, "Added quality callback is null"));
        Assert.True(logs.Has(LogLevel.Error, "Remove quality callback is null"));
    }

    /// <summary>
    /// The kB figure is divided by 1024 and cut down to whole MB: 24680152 / 1024 is about 24101.7
    /// and reads as 24101. In the second case MemTotal is not the first line, so it must be found
    /// by its name.
    /// </summary>
    [Theory]
    [InlineData("MemTotal:       24680152 kB\nMemFree: 1 kB\n", 24101L)]
    [InlineData("MemFree: 1 kB\nMemTotal: 2048000 kB\n", 2000L)]
    public void The_system_memory_comes_from_meminfo(string meminfo, long mb) =>
        Assert.Equal(mb, QualitySettings.ReadMemoryMb(meminfo));

    [Fact]
    public void A_first_run_writes_the_options_after_the_system_settings()
    {
        Load("[appsetting]\nchannel=x\n");

        UserSetting.LoadGlobalSetting();
        UserSetting.SaveGlobleConfig();

        // The default share of 0.16666667 of 30 players gives 5.
        Assert.Equal(5, UserSetting.ScreenPlayerCount);
        var text = _saved[^1];
        // The text is cut from the section header to its end, so the comparison fixes the order of
        // the keys and also demands that nothing follows the section.
        var section = text[text.IndexOf("[gameSetting]", StringComparison.Ordinal)..];
        Assert.Equal(
            "[gameSetting]\nquality=2\nisMusic=1\nisAudio=1\nMusicVolumn=0.5\nSoundVolumn=0.5\npowSaving=0\nnoticesTime=\n"
            + "playerScreenCount=0.16666667\nblockAllUser=0\nblockBoss=0\nblockFriendUser=0\nblockUserTitle=0\nblockOtherPet=0\n"
            + "blockMonster=0\nblockShakeCamera=0\nrefuseFriendReq=0\nfirstAttack=0\nstrikeBackUserList=1\nuserAttackMode=0\n"
            + "petTargetMode=0\nautoHunShou=0\nautoUseMaxHp=0\nautoBuyHp=0\nhpGoodsNo=10110008\nautoDecompose=0\n"
            + "decEquLvIndex=0\ndecEquColorIndex=0\nautoUseExpGood15=0\nautoUseExpGood20=0\n",
            section);
    }

    /// <summary>
    /// A stored share is held between 0 and 1 before it is applied: 50 shows all 30, -2 shows none
    /// and 0.5 shows 15. Text that is not a number falls back to the default of 5. Quality 0 lowers
    /// the maximum to 10 while the default count stays 5.
    /// </summary>
    [Theory]
    [InlineData("quality=0\n", 10, 5)]
    [InlineData("playerScreenCount=50\n", 30, 30)]
    [InlineData("playerScreenCount=-2\n", 30, 0)]
    [InlineData("playerScreenCount=0.5\n", 30, 15)]
    [InlineData("playerScreenCount=lots\n", 30, 5)]
    public void The_share_of_players_shown_stays_between_none_and_all(string stored, int max, int count)
    {
        Load("[gameSetting]\n" + stored);

        UserSetting.LoadGlobalSetting();

        Assert.Equal(max, UserSetting.MaxPlayerScreen);
        Assert.Equal(count, UserSetting.ScreenPlayerCount);
    }

    [Fact]
    public void A_stored_option_that_is_not_a_number_keeps_its_default_and_the_rest_still_load()
    {
        Load("[gameSetting]\nblockBoss=yes\nblockMonster=1\n");
        using var logs = new LogCapture();

        UserSetting.LoadGlobalSetting();

        // The bad value leaves blockBoss at 0 with a warning, and the key after it is still read,
        // so one broken line does not cost the player the other options.
        Assert.Equal((0, 1), (UserSetting.blockBoss, UserSetting.blockMonster));
        Assert.True(logs.Has(LogLevel.Warning, "blockBoss is not a number"));
    }

    [Fact]
    public void A_new_character_gets_its_section_and_holds_what_was_written()
    {
        Load("[appsetting]\nchannel=x\n");
        using var logs = new LogCapture();

        UserSetting.LoadCharactorConfig("656659");

        // The second part of the log line tells whether the section was already there; False here
        // goes with the defaults being written out.
        Assert.True(logs.Has(LogLevel.Info, "656659,False"));
        Assert.Contains("[656659]\nrecieveSystemChannel=1\nrecieveWorldChannel=1\nrecieveNearChannel=1\nrecieveGangChannel=1\n"
            + "recieveTeamChannel=1\nrecievePrivateChannel=0\nautoVoiceOnWifi=0\nautoVoiceToText=0\nautoPlayWorldVoice=0\n"
            + "autoPlayNearVoice=0\nautoPlayGangVoice=0\nautoPlayTeamVoice=0\nhasClickShare=0\n", _saved[^1], StringComparison.Ordinal);
        Assert.Equal((0, 0, 1), (UserSetting.recievePrivateChannel, UserSetting.autoVoiceOnWifi, UserSetting.recieveWorldChannel));
        Assert.Equal("656659", User_Config.curUid);
    }

    [Fact]
    public void An_existing_character_section_reads_its_keys_with_zero_and_bag_defaults()
    {
        Load("[656659]\nrecieveWorldChannel=1\nbagDecomposeRare=4\n");
        using var logs = new LogCapture();

        UserSetting.LoadCharactorConfig("656659");

        Assert.True(logs.Has(LogLevel.Info, "656659,True"));
        // Keys missing from an existing section do not get the values a new section is written
        // with: recieveSystemChannel reads 0 here although a new character starts with 1, while
        // bagDecomposeStep falls back to 1.
        Assert.Equal((1, 0, 4, 1), (UserSetting.recieveWorldChannel, UserSetting.recieveSystemChannel, UserSetting.bagDecomposeRare, UserSetting.bagDecomposeStep));
        // Reading an existing section must not save anything, even when keys are missing from it.
        Assert.Empty(_saved);
    }

    /// <summary>
    /// A uid becomes a section name, so it is refused when it is empty, when it equals a section
    /// the config already uses, when a bracket or line break would spoil the header, or when it is
    /// too long, as the last one is with 33 characters.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("gameSetting")]
    [InlineData("appsetting")]
    [InlineData("a]b")]
    [InlineData("x\ny")]
    [InlineData("123456789012345678901234567890123")]
    public void Uids_that_could_not_name_their_own_section_are_refused(string uid)
    {
        Load("[gameSetting]\nquality=1\n");

        UserSetting.LoadCharactorConfig(uid);
        UserSetting.SaveBagDecompose(uid);

        Assert.Empty(_saved);
        Assert.False(UserSetting.IsValidUid(uid));
    }

    /// <summary>
    /// Neither save creates a section for an unknown character; without one they write nothing.
    /// </summary>
    [Fact]
    public void Bag_and_share_saves_need_the_section()
    {
        Load("[appsetting]\nchannel=x\n");

        UserSetting.SaveBagDecompose("9");
        UserSetting.SaveClickShare("9");

        Assert.Empty(_saved);
    }

    /// <summary>
    /// Trailing line breaks are accepted and a capacity of 150 is cut to 100. With no battery, or a
    /// capacity that is not a number, the reading is 100 and not charging, even where the status
    /// file says Charging.
    /// </summary>
    [Theory]
    [InlineData("BAT0", "45\n", "Charging\n", 45, true)]
    [InlineData("BAT0", "9", "Discharging", 9, false)]
    [InlineData("BAT1", "150", "Full", 100, false)]
    [InlineData(null, null, null, 100, false)]
    [InlineData("BAT0", "many", "Charging", 100, false)]
    public void The_battery_is_read_from_the_power_supply_folder(string? supply, string? capacity, string? status, int level, bool charging)
    {
        var root = Path.Combine(_root, "power_supply");
        // A mains supply without a capacity file is present in each case, so the reader has to
        // pass over it and find the battery, whether that is BAT0 or BAT1.
        Directory.CreateDirectory(Path.Combine(root, "AC"));
        File.WriteAllText(Path.Combine(root, "AC", "online"), "1");
        if (supply is not null)
        {
            Directory.CreateDirectory(Path.Combine(root, supply));
            File.WriteAllText(Path.Combine(root, supply, "capacity"), capacity);
            File.WriteAllText(Path.Combine(root, supply, "status"), status);
        }

        Assert.Equal(new Battery.Reading(level, charging), Battery.Read(root));
    }

    /// <summary>
    /// The limit is exclusive: 9 is red, 10 is not.
    /// </summary>
    [Theory]
    [InlineData(9, "ui_icon_battery_red")]
    [InlineData(10, "ui_icon_battery02")]
    [InlineData(100, "ui_icon_battery02")]
    public void The_battery_sprite_turns_red_below_ten(int level, string sprite) =>
        Assert.Equal(sprite, UpdateBattery.SpriteFor(level));
}
