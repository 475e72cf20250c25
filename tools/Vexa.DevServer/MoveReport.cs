namespace Vexa.DevServer;

/// <summary>A movement report from the client: kind 1 move, 2 stop, 3 dash. Encoded by hand; field numbers follow game.proto.</summary>
public sealed record MoveReport(int Kind, float X, float Z, float Heading)
{
    public byte[] ToBytes() => Pb.Write(o =>
    {
        Pb.Int(o, 1, Kind);
        Pb.Float(o, 2, X);
        Pb.Float(o, 3, Z);
        Pb.Float(o, 4, Heading);
    });

    public static MoveReport Parse(ReadOnlySpan<byte> bytes)
    {
        var m = new MoveReport(0, 0, 0, 0);
        Pb.Read(bytes, (t, i) => Pb.Field(t) switch
        {
            1 => Pb.Got(() => m = m with { Kind = i.ReadInt32() }),
            2 => Pb.Got(() => m = m with { X = i.ReadFloat() }),
            3 => Pb.Got(() => m = m with { Z = i.ReadFloat() }),
            4 => Pb.Got(() => m = m with { Heading = i.ReadFloat() }),
            _ => false,
        });
        return m;
    }
}
