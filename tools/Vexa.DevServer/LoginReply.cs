namespace Vexa.DevServer;

/// <summary>The answer to a login; a refusal is followed by the server closing the link. Encoded by hand; field numbers follow game.proto.</summary>
public sealed record LoginReply(int Result, string Message, long RoleId, long ServerTimeMs)
{
    public const int Ok = 0;
    public const int BadToken = 1;
    public const int ServerClosed = 2;

    public byte[] ToBytes() => Pb.Write(o =>
    {
        Pb.Int(o, 1, Result);
        Pb.Text(o, 2, Message);
        Pb.Int(o, 3, RoleId);
        Pb.Int(o, 4, ServerTimeMs);
    });

    public static LoginReply Parse(ReadOnlySpan<byte> bytes)
    {
        var m = new LoginReply(0, "", 0, 0);
        Pb.Read(bytes, (t, i) => Pb.Field(t) switch
        {
            1 => Pb.Got(() => m = m with { Result = i.ReadEnum() }),
            2 => Pb.Got(() => m = m with { Message = i.ReadString() }),
            3 => Pb.Got(() => m = m with { RoleId = i.ReadInt64() }),
            4 => Pb.Got(() => m = m with { ServerTimeMs = i.ReadInt64() }),
            _ => false,
        });
        return m;
    }
}
