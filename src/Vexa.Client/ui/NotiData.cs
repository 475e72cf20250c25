namespace Vexa.Client.UI;

/// <summary>A named notification with a parameter and an extra parameter.</summary>
public class NotiData
{
    public string evName;
    public object? evParam;
    public object? extParam;

    public NotiData(string name, object? param, object? extParam = null)
    {
        evName = name;
        evParam = param;
        this.extParam = extParam;
    }
}
