namespace Vexa.Client.Net;

/// <summary>The web API client's ids and values that the start-up writes.</summary>
public partial class CenterServerManager
{
    /// <summary>The packaged application version, sent as "packversion".</summary>
    public static int PackVersion { get; set; }

    public static int AppID { get; set; }

    public static int ChannelID { get; set; }

    public static int Channel_id { get; set; }

    public static int Pid { get; set; }

    /// <summary>The store-review check value; 0 when the check file was not answered.</summary>
    public static int Checking { get; set; }
}
