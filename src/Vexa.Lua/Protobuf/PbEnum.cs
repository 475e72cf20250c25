namespace Vexa.Lua.Protobuf;

/// <summary>An enum type: names to numbers and back (the first name of a number wins).</summary>
internal sealed class PbEnum
{
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> _byNumber = new();

    public PbEnum(string fullName)
    {
        FullName = fullName;
    }

    public string FullName { get; }

    public string? FirstName { get; private set; }

    public void Add(string name, int number)
    {
        FirstName ??= name;
        _byName[name] = number;
        _byNumber.TryAdd(number, name);
    }

    public bool TryGetNumber(string name, out int number) => _byName.TryGetValue(name, out number);

    public string? NameOf(int number) => _byNumber.GetValueOrDefault(number);
}
