using System.Globalization;

namespace Vexa.DevServer;

/// <summary>How the local servers start. Port 0 lets the system pick a free port.</summary>
public sealed class DevServerOptions
{
    /// <summary>The server folder made by the packer (files.txt and the files it lists).</summary>
    public string? ResourceRoot { get; set; }

    public int HttpPort { get; set; } = 18080;

    public int GamePort { get; set; } = 18090;

    /// <summary>The resource version: the last path segment of the server list's "update_url" and the version call's answer.</summary>
    public long ResourceVersion { get; set; } = 1;

    /// <summary>The package version the version call reports; a client whose packaged version is lower is told to update.</summary>
    public int PackVersion { get; set; }

    /// <summary>The product id that signed web API calls must carry.</summary>
    public int ProductId { get; set; }

    /// <summary>The signing salt shared with the client. A development default; real deployments pass their own.</summary>
    public string SignSalt { get; set; } = "vexa-dev-salt-0000000000";

    /// <summary>Largest body a client frame may declare before the link is closed.</summary>
    public int MaxFrameLength { get; set; } = 16 * 1024 * 1024;

    /// <summary>Fault switches set at start ("--switch name=value", or a sample flow's own).</summary>
    public Dictionary<string, string> Switches { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The crowd the crowd sample asks for when VEXA_CROWD gives no number.</summary>
    public const int SampleCrowd = 2000;

    /// <summary>The switches a client's sample flow needs from the server: the crowd flow's "game-crowd" (VEXA_CROWD or 2,000).</summary>
    public void AddSampleFlowSwitches(string? flow, string? crowd)
    {
        if (flow == "crowd" && !Switches.ContainsKey("game-crowd"))
        {
            Switches["game-crowd"] = int.TryParse(crowd, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0
                ? n.ToString(CultureInfo.InvariantCulture)
                : SampleCrowd.ToString(CultureInfo.InvariantCulture);
        }
    }

    public static DevServerOptions Parse(string[] args)
    {
        var o = new DevServerOptions();
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            int NextInt() => int.Parse(Next(), CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--root": o.ResourceRoot = Next(); break;
                case "--http-port": o.HttpPort = NextInt(); break;
                case "--game-port": o.GamePort = NextInt(); break;
                case "--version": o.ResourceVersion = long.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--pack-version": o.PackVersion = NextInt(); break;
                case "--pid": o.ProductId = NextInt(); break;
                case "--salt": o.SignSalt = Next(); break;
                case "--max-frame": o.MaxFrameLength = NextInt(); break;
                case "--switch":
                    var pair = Next();
                    var eq = pair.IndexOf('=', StringComparison.Ordinal);
                    o.Switches[eq < 0 ? pair : pair[..eq]] = eq < 0 ? "on" : pair[(eq + 1)..];
                    break;
                default: throw new ArgumentException($"Unknown argument {args[i]}");
            }
        }

        return o;
    }
}
