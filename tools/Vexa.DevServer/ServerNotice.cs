namespace Vexa.DevServer;

/// <summary>A line of text from the server. Encoded by hand; field numbers follow game.proto.</summary>
public sealed record ServerNotice(string Text)
{
    public byte[] ToBytes() => Pb.Write(o => Pb.Text(o, 1, Text));

    public static ServerNotice Parse(ReadOnlySpan<byte> bytes)
    {
        var text = "";
        Pb.Read(bytes, (t, i) => Pb.Field(t) == 1 && Pb.Got(() => text = i.ReadString()));
        return new ServerNotice(text);
    }
}
