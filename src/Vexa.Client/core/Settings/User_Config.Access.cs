/*
 * Gives keyed access to the settings store in config_file, with grouped reads and writes for sound
 * and quality, the login account, the web server and the attribution tokens. The store works on
 * one selected section at a time, so a section is selected just before its keys are read or
 * written. Without a store, reads by key give 0, false or empty text, and writes to it are
 * skipped. Changes to the store stay in memory until Save runs: SaveAgreement and SetPushState
 * call it themselves, the other setters leave it to the caller.
 */
namespace Vexa.Client.Core;

public static partial class User_Config
{
    private const string GameSettingSection = "gameSetting";

    /// <summary>Reads the device-wide sound and quality settings from "gameSetting", writing them when the section is missing.</summary>
    public static void LoadGlobalSystemSetting()
    {
        // Set before the null check, so the overloads without a section argument point at
        // "gameSetting" even when there is no store yet.
        curUid = GameSettingSection;
        var ini = config_file;
        if (ini is null)
        {
            return;
        }

        if (!ini.goTo(GameSettingSection))
        {
            // The fields already hold usable values, so they become the section's first content
            // and there is nothing left to read back.
            SetGlobalSystemSetting();
            return;
        }

        // Each field is its own fallback: with no "quality" key, a quality of 2 stays 2 instead of
        // dropping to 0.
        powSaving = ini.GetValue_Int("powSaving", powSaving);
        quality = ini.GetValue_Int("quality", quality);
        isMusic = ini.GetValue_Int("isMusic", isMusic);
        isSound = ini.GetValue_Int("isAudio", isSound);
        MusicVolumn = ini.GetValue_Float("MusicVolumn", MusicVolumn);
        SoundVolumn = ini.GetValue_Float("SoundVolumn", SoundVolumn);
        // The name check keeps a null noticesTime null when the key is absent; the string read
        // alone would replace it with its fallback.
        noticesTime = ini.IsContainsName("noticesTime") ? ini.GetValue_String("noticesTime", string.Empty) : noticesTime;
    }

    /// <summary>Writes the device-wide settings into "gameSetting" (not saved here).</summary>
    public static void SetGlobalSystemSetting()
    {
        curUid = GameSettingSection;
        var ini = config_file;
        if (ini is null)
        {
            return;
        }

        ini.SetSelctor(GameSettingSection);
        ini.SetInt("quality", quality);
        ini.SetInt("isMusic", isMusic);
        ini.SetInt("isAudio", isSound);
        ini.SetFloat("MusicVolumn", MusicVolumn);
        ini.SetFloat("SoundVolumn", SoundVolumn);
        ini.SetInt("powSaving", powSaving);
        ini.SetString("noticesTime", noticesTime ?? string.Empty);
    }

    /// <summary>Remembers the account for the next start; the password goes to the protected store only.</summary>
    public static void SetUserInfo(string name, string password)
    {
        // The fields are set before the store is looked at, so the running session has the login
        // even when nothing can be written.
        user_account = name ?? string.Empty;
        user_password = password ?? string.Empty;
        var ini = config_file;
        if (ini is null)
        {
            return;
        }

        if (ini.goTo("appsetting"))
        {
            ini.SetInt("internal_sdk", internal_sdk);
        }

        ini.SetSelctor("user");
        // With internal_sdk at 1 neither account nor password is kept, which matches LoadConfig:
        // it returns before ReadUser in that mode.
        if (internal_sdk != 1)
        {
            // Base64 here must stay paired with FromBase64 in ReadUser, which decodes this key on
            // the next load.
            ini.SetString("user_account", ToBase64(user_account));
            // Takes effect at once, unlike the account, which waits for Save; an empty password
            // deletes the stored credential.
            StorePassword(user_password);
        }
    }

    /// <summary>
    /// The overloads without a section use curUid as the section name, so their result depends on
    /// who set that field last.
    /// </summary>
    public static bool GetBoolean(string key) => GetBoolean(curUid, key);

    public static int GetInt(string key) => GetInt(curUid, key);

    public static string GetString(string key) => GetString(curUid, key);

    public static float GetFloat(string key) => GetFloat(curUid, key);

    /// <summary>True exactly when the stored integer is 1; false when the store or section is missing.</summary>
    public static bool GetBoolean(string section, string key) => GetInt(section, key) == 1;

    public static int GetInt(string section, string key)
    {
        var ini = config_file;
        // goTo both tests for the section and selects it, so the read runs only once the right
        // section is current; a missing store, section or key gives 0.
        return ini is not null && ini.goTo(section) ? ini.GetValue_Int(key, 0) : 0;
    }

    public static string GetString(string section, string key)
    {
        var ini = config_file;
        return ini is not null && ini.goTo(section) ? ini.GetValue_String(key, string.Empty) : string.Empty;
    }

    public static float GetFloat(string section, string key)
    {
        var ini = config_file;
        return ini is not null && ini.goTo(section) ? ini.GetValue_Float(key, 0f) : 0f;
    }

    public static void SetBoolean(string key, bool value) => SetBoolean(curUid, key, value);

    public static void SetInt(string key, int value) => SetInt(curUid, key, value);

    public static void SetFloat(string key, float value) => SetFloat(curUid, key, value);

    public static void SetString(string key, string value) => SetString(curUid, key, value);

    /// <summary>
    /// Stored as 1 or 0 to fit GetBoolean, which takes 1 alone as true; a 2 written through SetInt
    /// reads back as false.
    /// </summary>
    public static void SetBoolean(string section, string key, bool value) => SetInt(section, key, value ? 1 : 0);

    public static void SetInt(string section, string key, int value) => Select(section)?.SetInt(key, value);

    public static void SetFloat(string section, string key, float value) => Select(section)?.SetFloat(key, value);

    public static void SetString(string section, string key, string value) => Select(section)?.SetString(key, value);

    /// <summary>Writes the agreement flag into "appsetting" and saves.</summary>
    public static void SaveAgreement(int value)
    {
        // The field changes even without a store; the write and Save then do nothing.
        agreement = value;
        Select("appsetting")?.SetInt("agreement", value);
        Save();
    }

    /// <summary>Writes the push flag into "appsetting" and saves.</summary>
    public static void SetPushState(int value)
    {
        pushState = value;
        Select("appsetting")?.SetInt("pushState", value);
        Save();
    }

    /// <summary>Sets the resource base URL (with "Android" appended) and records the given URL as "web_server".</summary>
    public static void SetWebServerUrl(string url)
    {
        // Path.Combine may join with a backslash, which a URL can't use, so the separators are
        // made uniform: "base/res" becomes "base/res/Android".
        web_url = Path.Combine(url, "Android").Replace('\\', '/');
        Vexa.Engine.Log.Info("set web url: " + web_url);
        var ini = config_file;
        if (ini is null)
        {
            return;
        }

        if (ini.goTo("download"))
        {
            // The URL goes in without the "Android" suffix, so passing the stored value to this
            // method again doesn't append it twice.
            ini.SetString("web_server", url);
        }

        if (ini.goTo("net"))
        {
            // Takes the number from the store again: one set only in memory, as SetDefaultServer
            // does, gives way to the stored value, or to 0 when the key is absent.
            default_server = ini.GetValue_Int("default_serverno", 0);
        }
    }

    /// <summary>The attribution service's app token for the store platform; null keeps the component's placeholder.</summary>
    public static string? GetAttributionAppToken(string storePlatform) => storePlatform switch
    {
        "google" => GetAttributionSetting("google_app_token", "qx3bwne7rpa5"),
        "onestore" => GetAttributionSetting("onestore_app_token", "mhe2tkrbs9co"),
        "galaxy" => GetAttributionSetting("galaxy_app_token", string.Empty),
        "ios" => GetAttributionSetting("ios_app_token", string.Empty),
        _ => null,
    };

    /// <summary>The attribution token of the start-up event for the store platform.</summary>
    public static string GetAttributionStartToken(string storePlatform) => storePlatform switch
    {
        "google" => GetAttributionSetting("google_start_token", "pw4nhe"),
        "onestore" => GetAttributionSetting("onestore_start_token", "qh8m2k"),
        "galaxy" => GetAttributionSetting("galaxy_start_token", string.Empty),
        "ios" => GetAttributionSetting("ios_start_token", string.Empty),
        _ => GetAttributionSetting("other_start_token", "pw4nhe"),
    };

    /// <summary>The attribution token of the resource-ready event for the store platform.</summary>
    public static string GetAttributionReadyToken(string storePlatform) => storePlatform switch
    {
        "google" => GetAttributionSetting("google_ready_token", "k29e58"),
        "onestore" => GetAttributionSetting("onestore_ready_token", "tnwa3h"),
        _ => string.Empty,
    };

    /// <summary>
    /// Looks the key up on each call, so an edit to the store shows at once. The fallback covers
    /// three cases: no store, no "attribution" section, or no such key.
    /// </summary>
    private static string GetAttributionSetting(string key, string fallback)
    {
        var ini = config_file;
        return ini is not null && ini.goTo("attribution") && ini.IsContainsName(key)
            ? ini.GetValue_String(key, fallback)
            : fallback;
    }

    /// <summary>
    /// Returns the store with the section selected, or null when there is none, which lets the
    /// setters skip the write with "?.". It doesn't ask whether the section exists, as goTo does.
    /// </summary>
    private static IniFile? Select(string section)
    {
        var ini = config_file;
        ini?.SetSelctor(section);
        return ini;
    }
}
