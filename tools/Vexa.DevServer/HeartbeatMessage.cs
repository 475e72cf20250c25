namespace Vexa.DevServer;

/// <summary>The heartbeat body, both ways; the reply carries the server clock. Encoded by hand; field numbers follow game.proto.</summary>
public sealed record HeartbeatMessage(long ServerTimeMs)
{
    public byte[] ToBytes() => Pb.Write(o => Pb.Int(o, 1, ServerTimeMs));

    public static HeartbeatMessage Parse(ReadOnlySpan<byte> bytes)
    {
        long time = 0;
        Pb.Read(bytes, (tag, i) => Pb.Field(tag) == 1 && Pb.Got(() => time = i.ReadInt64()));
        return new HeartbeatMessage(time);
    }
}
