namespace Vexa.Client.UI;

/// <summary>A named notification with a parameter and an extra parameter.</summary>
public class NotiData
{
    public string evName;
    public object? evParam;
    public object? extParam;

    /// <summary>The failure this reports came from a full disk, so the box can say so whatever the OS message.</summary>
    public bool DiskFull { get; init; }

    public NotiData(string name, object? param, object? extParam = null)
    {
        evName = name;
        evParam = param;
        this.extParam = extParam;
    }
}
