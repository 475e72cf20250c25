/*
 * Carries a login as a protobuf body, where the field numbers in ToBytes and Parse must stay in
 * step.
 */
namespace Vexa.DevServer;

/// <summary>The client's login: account, web session token, server number, client version. Encoded by hand; field numbers follow game.proto.</summary>
public sealed record LoginRequest(string Account, string Token, int ServerNo, int ClientVersion)
{
    public byte[] ToBytes() => Pb.Write(o =>
    {
        Pb.Text(o, 1, Account);
        Pb.Text(o, 2, Token);
        Pb.Int(o, 3, ServerNo);
        Pb.Int(o, 4, ClientVersion);
    });

    public static LoginRequest Parse(ReadOnlySpan<byte> bytes)
    {
        var m = new LoginRequest("", "", 0, 0);
        // A field absent from the bytes, which is how ToBytes sends an empty string or zero, keeps
        // the default set above; a repeated one keeps its last value.
        Pb.Read(bytes, (t, i) => Pb.Field(t) switch
        {
            1 => Pb.Got(() => m = m with { Account = i.ReadString() }),
            2 => Pb.Got(() => m = m with { Token = i.ReadString() }),
            3 => Pb.Got(() => m = m with { ServerNo = i.ReadInt32() }),
            4 => Pb.Got(() => m = m with { ClientVersion = i.ReadInt32() }),
            _ => false,
        });
        return m;
    }
}
