namespace Vexa.Lua.Protobuf;

/// <summary>A message type: its fields in number order.</summary>
internal sealed class PbMessage
{
    private Dictionary<int, PbField> _byNumber = new();

    public PbMessage(string fullName, bool proto3, bool isMapEntry)
    {
        FullName = fullName;
        Proto3 = proto3;
        IsMapEntry = isMapEntry;
    }

    public string FullName { get; }

    public bool Proto3 { get; }

    public bool IsMapEntry { get; }

    /// <summary>Registry ref of the metatable that serves defaults of decoded tables (0 until first decode).</summary>
    public int DefaultsMetaRef { get; set; }

    /// <summary>Fields in number order, the order they are written in.</summary>
    public PbField[] Fields { get; private set; } = [];

    public PbField? ByNumber(int number) => _byNumber.GetValueOrDefault(number);

    public void SetFields(List<PbField> fields)
    {
        Fields = fields.OrderBy(f => f.Number).ToArray();
        _byNumber = Fields.ToDictionary(f => f.Number);
        for (var i = 0; i < Fields.Length; i++)
        {
            Fields[i].Index = i;
        }
    }
}
