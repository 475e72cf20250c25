/*
 * Holds the player's options as static state, gives them defaults on first use, and moves them
 * between memory and the settings file. The options named in the key lists, and the three bag
 * options, live in one dictionary keyed by name, so the properties and the file share the same
 * spelling. LoadGlobalSetting reads the shared options and turns to SaveGlobleConfig when it has
 * no section to read; LoadCharactorConfig fills or creates the section of one uid. The
 * per-character reads and writes name no section themselves, so a successful goTo or SetSelctor
 * comes before them. Setting a property changes memory only, until a save method runs.
 */
using System.Globalization;
using Vexa.Client.Core;
using Vexa.Client.Entities;
using Vexa.Engine;

namespace Vexa.Client.Platform;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// The player's options: those shared by every character in "gameSetting", next to the system settings,
/// and the chat, voice and bag options of each character in a section named by its uid.
/// </summary>
public static partial class UserSetting
{
    /// <summary>The gameSetting options after playerScreenCount, in the order they are read.</summary>
    private static readonly string[] ReadOrder =
    [
        "blockAllUser", "blockBoss", "blockFriendUser", "blockUserTitle", "blockOtherPet", "blockMonster", "blockShakeCamera",
        "refuseFriendReq", "firstAttack", "strikeBackUserList", "userAttackMode", "petTargetMode", "autoHunShou", "autoUseMaxHp",
        "autoBuyHp", "hpGoodsNo", "autoDecompose", "decEquColorIndex", "decEquLvIndex", "autoUseExpGood15", "autoUseExpGood20",
    ];

    /// <summary>The gameSetting options in the order they are written.</summary>
    private static readonly string[] WriteOrder =
    [
        "blockAllUser", "blockBoss", "blockFriendUser", "blockUserTitle", "blockOtherPet", "blockMonster", "blockShakeCamera",
        "refuseFriendReq", "firstAttack", "strikeBackUserList", "userAttackMode", "petTargetMode", "autoHunShou", "autoUseMaxHp",
        "autoBuyHp", "hpGoodsNo", "autoDecompose", "decEquLvIndex", "decEquColorIndex", "autoUseExpGood15", "autoUseExpGood20",
    ];

    /// <summary>The per-character keys with the value a new section gets.</summary>
    private static readonly (string Key, int NewValue)[] CharacterKeys =
    [
        ("recieveSystemChannel", 1), ("recieveWorldChannel", 1), ("recieveNearChannel", 1), ("recieveGangChannel", 1),
        ("recieveTeamChannel", 1), ("recievePrivateChannel", 0), ("autoVoiceOnWifi", 0), ("autoVoiceToText", 0),
        ("autoPlayWorldVoice", 0), ("autoPlayNearVoice", 0), ("autoPlayGangVoice", 0), ("autoPlayTeamVoice", 0), ("hasClickShare", 0),
    ];

    /// <summary>
    /// Section names a uid may not take, since a character's section goes into the same file as
    /// these. The comparison ignores case, so "User" is refused as well as "user".
    /// </summary>
    private static readonly HashSet<string> Reserved = new(StringComparer.OrdinalIgnoreCase)
    {
        "appsetting", "download", "othersettings", "user", "net", "gameSetting", "keys",
    };

    /// <summary>
    /// Lets the load and save loops reach options by name. The getters index it directly and throw
    /// KeyNotFoundException for an absent key, so a new option needs a value in ResetValues. Keys
    /// are case-sensitive and must match the spelling in the lists above.
    /// </summary>
    private static readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);

    /// <summary>
    /// Static field initializers run before this body, so the key lists and Ints exist when
    /// ResetValues uses them, and the keys are filled in before a caller can read a property.
    /// </summary>
    static UserSetting() => ResetValues();

    /// <summary>
    /// A share of MaxPlayerScreen, not a head count: 0.5 of 30 gives a ScreenPlayerCount of 15, and
    /// the cast drops any fraction. The setter does not clamp; LoadGlobalSetting clamps what it
    /// reads.
    /// </summary>
    public static float playerScreenCount { get; set; }

    /// <summary>
    /// SaveGlobleConfig writes the share, not this bound, so a stored share of 0.5 means 15 players
    /// with a bound of 30 but 5 with a bound of 10.
    /// </summary>
    public static int MaxPlayerScreen { get; set; } = 30;

    /// <summary>
    /// Kept outside Ints and named in no key list, so the load and save loops pass it by.
    /// </summary>
    public static int autoPlayPrivateChatVoice { get; set; }

    /// <summary>How many other players are shown on screen at once.</summary>
    public static int ScreenPlayerCount => (int)(playerScreenCount * MaxPlayerScreen);

    /// <summary>
    /// The seven block options come first in both key lists. SaveGlobleConfig relies on that: it
    /// calls UpdateBlocksSetting only after it has written them.
    /// </summary>
    public static int blockAllUser { get => Ints["blockAllUser"]; set => Ints["blockAllUser"] = value; }

    public static int blockBoss { get => Ints["blockBoss"]; set => Ints["blockBoss"] = value; }

    public static int blockFriendUser { get => Ints["blockFriendUser"]; set => Ints["blockFriendUser"] = value; }

    public static int blockUserTitle { get => Ints["blockUserTitle"]; set => Ints["blockUserTitle"] = value; }

    public static int blockOtherPet { get => Ints["blockOtherPet"]; set => Ints["blockOtherPet"] = value; }

    public static int blockMonster { get => Ints["blockMonster"]; set => Ints["blockMonster"] = value; }

    public static int blockShakeCamera { get => Ints["blockShakeCamera"]; set => Ints["blockShakeCamera"] = value; }

    public static int refuseFriendReq { get => Ints["refuseFriendReq"]; set => Ints["refuseFriendReq"] = value; }

    public static int firstAttack { get => Ints["firstAttack"]; set => Ints["firstAttack"] = value; }

    public static int strikeBackUserList { get => Ints["strikeBackUserList"]; set => Ints["strikeBackUserList"] = value; }

    public static int userAttackMode { get => Ints["userAttackMode"]; set => Ints["userAttackMode"] = value; }

    public static int petTargetMode { get => Ints["petTargetMode"]; set => Ints["petTargetMode"] = value; }

    public static int autoHunShou { get => Ints["autoHunShou"]; set => Ints["autoHunShou"] = value; }

    public static int autoUseMaxHp { get => Ints["autoUseMaxHp"]; set => Ints["autoUseMaxHp"] = value; }

    public static int autoBuyHp { get => Ints["autoBuyHp"]; set => Ints["autoBuyHp"] = value; }

    public static int hpGoodsNo { get => Ints["hpGoodsNo"]; set => Ints["hpGoodsNo"] = value; }

    public static int autoDecompose { get => Ints["autoDecompose"]; set => Ints["autoDecompose"] = value; }

    public static int decEquLvIndex { get => Ints["decEquLvIndex"]; set => Ints["decEquLvIndex"] = value; }

    public static int decEquColorIndex { get => Ints["decEquColorIndex"]; set => Ints["decEquColorIndex"] = value; }

    public static int autoUseExpGood15 { get => Ints["autoUseExpGood15"]; set => Ints["autoUseExpGood15"] = value; }

    public static int autoUseExpGood20 { get => Ints["autoUseExpGood20"]; set => Ints["autoUseExpGood20"] = value; }

    /// <summary>
    /// The thirteen options from here to hasClickShare belong to one character. LoadCharactorConfig
    /// replaces them together, from the section or from CharacterKeys.
    /// </summary>
    public static int recieveSystemChannel { get => Ints["recieveSystemChannel"]; set => Ints["recieveSystemChannel"] = value; }

    public static int recieveWorldChannel { get => Ints["recieveWorldChannel"]; set => Ints["recieveWorldChannel"] = value; }

    public static int recieveNearChannel { get => Ints["recieveNearChannel"]; set => Ints["recieveNearChannel"] = value; }

    public static int recieveGangChannel { get => Ints["recieveGangChannel"]; set => Ints["recieveGangChannel"] = value; }

    public static int recieveTeamChannel { get => Ints["recieveTeamChannel"]; set => Ints["recieveTeamChannel"] = value; }

    public static int recievePrivateChannel { get => Ints["recievePrivateChannel"]; set => Ints["recievePrivateChannel"] = value; }

    public static int autoVoiceOnWifi { get => Ints["autoVoiceOnWifi"]; set => Ints["autoVoiceOnWifi"] = value; }

    public static int autoVoiceToText { get => Ints["autoVoiceToText"]; set => Ints["autoVoiceToText"] = value; }

    public static int autoPlayWorldVoice { get => Ints["autoPlayWorldVoice"]; set => Ints["autoPlayWorldVoice"] = value; }

    public static int autoPlayNearVoice { get => Ints["autoPlayNearVoice"]; set => Ints["autoPlayNearVoice"] = value; }

    public static int autoPlayGangVoice { get => Ints["autoPlayGangVoice"]; set => Ints["autoPlayGangVoice"] = value; }

    public static int autoPlayTeamVoice { get => Ints["autoPlayTeamVoice"]; set => Ints["autoPlayTeamVoice"] = value; }

    public static int hasClickShare { get => Ints["hasClickShare"]; set => Ints["hasClickShare"] = value; }

    /// <summary>
    /// The bag options are in no key list and have their own load and save pair. Their defaults 2,
    /// 1 and 1 stand both in ResetValues and in LoadBagDecompose, so change them together.
    /// </summary>
    public static int bagDecomposeRare { get => Ints["bagDecomposeRare"]; set => Ints["bagDecomposeRare"] = value; }

    public static int bagDecomposeStep { get => Ints["bagDecomposeStep"]; set => Ints["bagDecomposeStep"] = value; }

    public static int bagDecomposeStar { get => Ints["bagDecomposeStar"]; set => Ints["bagDecomposeStar"] = value; }

    /// <summary>Every option back at its initial value (tests, a fresh start).</summary>
    public static void ResetValues()
    {
        playerScreenCount = 0.5f;
        MaxPlayerScreen = 30;
        autoPlayPrivateChatVoice = 0;
        // Gives each shared key an entry first; the exceptions to 0 are set after the loop, which
        // would otherwise overwrite them.
        foreach (var key in WriteOrder)
        {
            Ints[key] = 0;
        }

        Ints["strikeBackUserList"] = 1;
        Ints["hpGoodsNo"] = 10110008;
        foreach (var (key, _) in CharacterKeys)
        {
            Ints[key] = 0;
        }

        // Overrides seven of the zeros just set. These are the values before a character is
        // loaded, not those of a new section: recievePrivateChannel and autoVoiceOnWifi are 1 here
        // but 0 in CharacterKeys.
        foreach (var key in new[] { "recieveSystemChannel", "recieveWorldChannel", "recieveNearChannel", "recieveGangChannel", "recieveTeamChannel", "recievePrivateChannel", "autoVoiceOnWifi" })
        {
            Ints[key] = 1;
        }

        Ints["bagDecomposeRare"] = 2;
        Ints["bagDecomposeStep"] = 1;
        Ints["bagDecomposeStar"] = 1;
    }

    /// <summary>Whether a uid may name a settings section: 1–32 of [A-Za-z0-9_-], not one of the file's own sections.</summary>
    public static bool IsValidUid(string? uid) =>
        !string.IsNullOrEmpty(uid) && uid.Length <= 32 && uid.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-') && !Reserved.Contains(uid);

    /// <summary>Reads the shared options at start, once config.txt has been read.</summary>
    public static void LoadGlobalSetting()
    {
        // The system settings are read first because the quality applied next, and the player
        // limit further down, depend on them.
        User_Config.LoadGlobalSystemSetting();
        QualityManager.Instance.SetQuality(User_Config.quality);
        var ini = User_Config.config_file;
        // Without a file or the curUid section nothing is read: the values in memory stay, and
        // SaveGlobleConfig writes them out if there is a file.
        if (ini is null || !ini.goTo(User_Config.curUid))
        {
            SaveGlobleConfig();
            return;
        }

        // Only ever lowers the bound. It has to come before the default share is worked out: 5f /
        // 10 is 0.5 and 5f / 30 is about 0.17, and both stand for 5 players.
        if (User_Config.quality == 0)
        {
            MaxPlayerScreen = Math.Min(MaxPlayerScreen, 10);
        }

        // The stored value is a share of MaxPlayerScreen: anything outside 0..1 is clamped.
        playerScreenCount = 5f / MaxPlayerScreen;
        playerScreenCount = Math.Clamp(ReadFloat(ini, "playerScreenCount", playerScreenCount), 0f, 1f);
        foreach (var key in ReadOrder)
        {
            // The current value is the fallback, so an option with unreadable text keeps what it
            // had.
            Ints[key] = ReadInt(ini, key, Ints[key]);
        }
    }

    /// <summary>Writes the shared options with the system settings and saves the file.</summary>
    public static void SaveGlobleConfig()
    {
        // These two steps stand before the null check, so the quality is applied even when there
        // is no file to write to.
        User_Config.SetGlobalSystemSetting();
        QualityManager.Instance.SetQuality(User_Config.quality);
        var ini = User_Config.config_file;
        if (ini is null)
        {
            return;
        }

        ini.SetFloat("playerScreenCount", playerScreenCount);
        RoleManager.GetInstance()?.UpdateScreenRoleCount();
        for (var i = 0; i < WriteOrder.Length; i++)
        {
            ini.SetInt(WriteOrder[i], Ints[WriteOrder[i]]);
            // refuseFriendReq is the first key after the block options, so the role manager is
            // told once, when all seven are written. Moving this key in WriteOrder moves the call
            // too.
            if (WriteOrder[i] == "refuseFriendReq")
            {
                RoleManager.GetInstance()?.UpdateBlocksSetting();
            }
        }

        User_Config.Save();
    }

    /// <summary>Loads a character's section, or creates it with the new-character values.</summary>
    public static void LoadCharactorConfig(string uid)
    {
        // A refused uid leaves curUid, the options and the file untouched. The uid itself is kept
        // out of the log message.
        if (!IsValidUid(uid))
        {
            Log.Error("character settings: uid refused (1-32 letters, digits, '_' or '-', not a reserved name)");
            return;
        }

        // Set even when there is no file, so curUid follows the character in that case too.
        User_Config.curUid = uid;
        var ini = User_Config.config_file;
        var exists = ini is not null && ini.goTo(uid);
        Log.Info(uid + "," + (exists ? "True" : "False"));
        if (ini is null)
        {
            return;
        }

        if (exists)
        {
            foreach (var (key, _) in CharacterKeys)
            {
                // In an existing section the fallback is 0, not the current value, so nothing
                // carries over from the character loaded before.
                Ints[key] = ReadInt(ini, key, 0);
            }

            LoadBagDecompose(uid);
            return;
        }

        // Selects the new section, so the writes below land there and not in the one selected
        // earlier.
        ini.SetSelctor(uid);
        foreach (var (key, value) in CharacterKeys)
        {
            ini.SetInt(key, value);

            // What the file says is what the game holds, from the first load on.
            Ints[key] = value;
        }

        User_Config.Save();
    }

    /// <summary>
    /// Makes uid the current one, as LoadCharactorConfig does, and can be called without it. An
    /// invalid uid is ignored without a log entry.
    /// </summary>
    public static void LoadBagDecompose(string uid)
    {
        if (!IsValidUid(uid))
        {
            return;
        }

        User_Config.curUid = uid;
        var ini = User_Config.config_file;
        if (ini is null || !ini.goTo(uid))
        {
            SaveBagDecompose(uid);
            return;
        }

        bagDecomposeRare = ReadInt(ini, "bagDecomposeRare", 2);
        bagDecomposeStep = ReadInt(ini, "bagDecomposeStep", 1);
        bagDecomposeStar = ReadInt(ini, "bagDecomposeStar", 1);
    }

    /// <summary>
    /// Writes only into a section that goTo can enter; it does not create one.
    /// </summary>
    public static void SaveBagDecompose(string uid)
    {
        var ini = User_Config.config_file;
        if (!IsValidUid(uid) || ini is null || !ini.goTo(uid))
        {
            return;
        }

        ini.SetInt("bagDecomposeRare", bagDecomposeRare);
        ini.SetInt("bagDecomposeStep", bagDecomposeStep);
        ini.SetInt("bagDecomposeStar", bagDecomposeStar);
        User_Config.Save();
    }

    /// <summary>
    /// Saves this one flag, so the character's other options in memory are not written along with
    /// it.
    /// </summary>
    public static void SaveClickShare(string uid)
    {
        var ini = User_Config.config_file;
        if (!IsValidUid(uid) || ini is null || !ini.goTo(uid))
        {
            return;
        }

        ini.SetInt("hasClickShare", hasClickShare);
        User_Config.Save();
    }

    /// <summary>
    /// Accepts surrounding spaces and a sign. Text such as "12abc", or a number too large for int
    /// such as 99999999999, logs a warning and gives the fallback.
    /// </summary>
    private static int ReadInt(IniFile ini, string key, int fallback)
    {
        // The fallback goes in as invariant text, so when it comes back it parses to the same
        // number and no warning is logged.
        var text = ini.GetValue_String(key, fallback.ToString(CultureInfo.InvariantCulture));
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
        {
            return v;
        }

        Log.Warning("settings: " + key + " is not a number; the default is kept");
        return fallback;
    }

    private static float ReadFloat(IniFile ini, string key, float fallback)
    {
        var text = ini.GetValue_String(key, fallback.ToString(CultureInfo.InvariantCulture));
        // "NaN" would parse, and Math.Clamp would let it through, so the finite check stops it
        // here. The invariant culture reads "0.5" the same on every system and rejects "0,5".
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v))
        {
            return v;
        }

        Log.Warning("settings: " + key + " is not a number; the default is kept");
        return fallback;
    }
}
