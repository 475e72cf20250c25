namespace Vexa.Client.Data;

/// <summary>A request for a template: its key, its priority (higher loads first) and what to call when it is loaded.</summary>
public class AssetWidget
{
    public AssetWidget(string name, int weight, Action<ALoadOperation>? callback)
    {
        Name = name;
        this.weight = weight;
        this.callback = callback;
    }

    public string Name { get; }

    public int weight { get; }

    public Action<ALoadOperation>? callback { get; }
}
