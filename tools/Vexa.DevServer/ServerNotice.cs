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

/// <summary>A chat line after login; the switch "game-chat-hostile" sends a huge one of unclosed tokens instead.</summary>
public sealed record ChatMessage(int Channel, string Sender, string Text)
{
    public const string Sample = "Well met! <image=emo_01/> Trade my <link=item_1001,isShowLine=true/><color=#ffcc00>[Sword]</color></link> for your <image=emo_02/>?";

    public static ChatMessage Hostile()
    {
        var b = new System.Text.StringBuilder(100_000);
        var tokens = new[] { "<link=", "<b>", "<size=9>", "<color=#ff0000>", "<image=", "<i>" };
        for (var i = 0; b.Length < 100_000; i++)
        {
            b.Append(tokens[i % tokens.Length]);
        }

        return new ChatMessage(1, "Mallory", b.ToString(0, 100_000));
    }

    public byte[] ToBytes() => Pb.Write(o =>
    {
        Pb.Int(o, 1, Channel);
        Pb.Text(o, 2, Sender);
        Pb.Text(o, 3, Text);
    });
}
