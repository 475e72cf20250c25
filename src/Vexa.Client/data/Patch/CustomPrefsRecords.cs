namespace Vexa.Client.Data;

/// <summary>The MD5 records kept in the process's prefs store (<c>custom_prefs.json</c>).</summary>
public sealed class CustomPrefsRecords : IPatchRecords
{
    public string GetString(string key, string defaultValue) => CustomPrefs.GetString(key, defaultValue);

    public void SetString(string key, string value) => CustomPrefs.SetString(key, value);

    public void DeleteKey(string key) => CustomPrefs.DeleteKey(key);

    public void Save() => CustomPrefs.Save();
}
