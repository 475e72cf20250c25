namespace Vexa.DevServer;

/// <summary>How the local servers start. Port 0 lets the system pick a free port.</summary>
public sealed class DevServerOptions
{
    /// <summary>The server folder made by the packer (files.txt and the files it lists).</summary>
    public string? ResourceRoot { get; set; }

    public int HttpPort { get; set; } = 18080;

    public int GamePort { get; set; } = 18090;

    public static DevServerOptions Parse(string[] args)
    {
        var o = new DevServerOptions();
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--root": o.ResourceRoot = Next(); break;
                case "--http-port": o.HttpPort = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                case "--game-port": o.GamePort = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException($"Unknown argument {args[i]}");
            }
        }

        return o;
    }
}
