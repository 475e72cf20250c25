namespace Vexa.Client.Net;

/// <summary>
/// The web API client's settings, filled by the caller from the settings file. The salt and the GM
/// key are deployment secrets: they are never logged.
/// </summary>
public sealed class WebApiSettings
{
    public const string DefaultUrl = "https://api.vexa.example/api.php";
    public const string DefaultCdnUrl = "https://cdn.vexa.example/cdnApi.php";
    public const string DefaultSignSalt = "vexa-dev-salt-0000000000";
    public const string DefaultGmKey = "vexa-dev-gm-0000";
    public const string DefaultTestUserId = "test_user_0001";
    public const string DefaultTestToken = "test_token_0001";

    /// <summary>Account endpoint override ("sdk_server_link"); empty keeps the default.</summary>
    public string SdkServerUrl { get; set; } = string.Empty;

    /// <summary>Version endpoint override ("cdn_server_link"); empty keeps the default.</summary>
    public string CdnServerUrl { get; set; } = string.Empty;

    /// <summary>Lets a plain-http endpoint on another host be used (developer setting); loopback always may.</summary>
    public bool AllowInsecureEndpoints { get; set; }

    /// <summary>The 24-character signing salt shared with the account endpoint.</summary>
    public string SignSalt { get; set; } = DefaultSignSalt;

    /// <summary>The 16-character key shared with the GM tool service.</summary>
    public string GmKey { get; set; } = DefaultGmKey;

    /// <summary>Sent as "sdktype" by every call.</summary>
    public int SdkType { get; set; }

    /// <summary>The chat-monitor and upgrade log calls send nothing while this is 0.</summary>
    public int UseDadian { get; set; } = 1;

    /// <summary>The logo name, the "game=" value of the GM signature.</summary>
    public string LogoName { get; set; } = string.Empty;

    /// <summary>Development build: GM signing and the test login hook work, error texts carry their code.</summary>
    public bool DebugMode { get; set; }

    /// <summary>User id and token that the test login hook hands to the platform callback.</summary>
    public string TestUserId { get; set; } = DefaultTestUserId;

    public string TestToken { get; set; } = DefaultTestToken;

    /// <summary>Time allowed to open the connection of one send.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Time allowed to one whole send.</summary>
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>Largest reply body read ("download", "max_web_reply"); a larger one is a failed send.</summary>
    public long MaxReplyBytes { get; set; } = BoundedBody.DefaultMaxBytes;

    /// <summary>Resends after the first failed send; a request is sent at most this plus one times.</summary>
    public int MaxRetries { get; set; } = 5;
}
