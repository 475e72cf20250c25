namespace Vexa.DevServer;

/// <summary>Tells the scripts to end the session, as a kick-out or an account conflict. Encoded by hand; field numbers follow game.proto.</summary>
public sealed record KickOutMessage(int Reason, string Message)
{
    public const int Server = 1;
    public const int AccountConflict = 2;

    public byte[] ToBytes() => Pb.Write(o =>
    {
        Pb.Int(o, 1, Reason);
        Pb.Text(o, 2, Message);
    });

    public static KickOutMessage Parse(ReadOnlySpan<byte> bytes)
    {
        var m = new KickOutMessage(0, "");
        Pb.Read(bytes, (t, i) => Pb.Field(t) switch
        {
            1 => Pb.Got(() => m = m with { Reason = i.ReadEnum() }),
            2 => Pb.Got(() => m = m with { Message = i.ReadString() }),
            _ => false,
        });
        return m;
    }
}
