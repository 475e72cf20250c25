namespace Vexa.Client.Data;

/// <summary>The MD5 records ("{path}_md5") in the prefs store.</summary>
public interface IPatchRecords
{
    string GetString(string key, string defaultValue);

    void SetString(string key, string value);

    void DeleteKey(string key);

    void Save();
}
