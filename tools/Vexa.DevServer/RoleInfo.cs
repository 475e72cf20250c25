/*
 * Holds one role's values and converts them to and from bytes. ToBytes writes fields 1 to 8, with
 * field 6 as a nested message, and Parse builds the record back one field at a time. Numbers and
 * value types in the two methods must change together.
 */
namespace Vexa.DevServer;

/// <summary>The logged-in role as the scripts show it. Encoded by hand; field numbers follow game.proto.</summary>
public sealed record RoleInfo(long RoleId, string Name, int Level, int VipLevel, int MapId, float X, float Z, float Heading, IReadOnlyList<int> ItemIds)
{
    public byte[] ToBytes() => Pb.Write(o =>
    {
        Pb.Int(o, 1, RoleId);
        Pb.Text(o, 2, Name);
        Pb.Int(o, 3, Level);
        Pb.Int(o, 4, VipLevel);
        Pb.Int(o, 5, MapId);
        Pb.Message(o, 6, Pb.Write(v =>
        {
            Pb.Float(v, 1, X);
            Pb.Float(v, 2, Z);
        }));
        Pb.Float(o, 7, Heading);
        Pb.PackedInts(o, 8, ItemIds);
    });

    public static RoleInfo Parse(ReadOnlySpan<byte> bytes)
    {
        // A field that the input lacks keeps its value from this record.
        var m = new RoleInfo(0, "", 0, 0, 0, 0, 0, 0, []);
        var items = new List<int>();
        // Each known field replaces the captured record with a changed copy, so a later duplicate
        // of a single-value field wins.
        Pb.Read(bytes, (t, i) => Pb.Field(t) switch
        {
            1 => Pb.Got(() => m = m with { RoleId = i.ReadInt64() }),
            2 => Pb.Got(() => m = m with { Name = i.ReadString() }),
            3 => Pb.Got(() => m = m with { Level = i.ReadInt32() }),
            4 => Pb.Got(() => m = m with { VipLevel = i.ReadInt32() }),
            5 => Pb.Got(() => m = m with { MapId = i.ReadInt32() }),
            6 => Pb.Got(() => Pb.Read(i.ReadBytes().Span, (vt, vi) => Pb.Field(vt) switch
            {
                1 => Pb.Got(() => m = m with { X = vi.ReadFloat() }),
                2 => Pb.Got(() => m = m with { Z = vi.ReadFloat() }),
                _ => false,
            })),
            7 => Pb.Got(() => m = m with { Heading = i.ReadFloat() }),
            8 => Pb.Got(() => Pb.ReadInts(i, t, items)),
            _ => false,
        });
        // The ids were gathered in a separate list and join the record here.
        return m with { ItemIds = items };
    }
}
