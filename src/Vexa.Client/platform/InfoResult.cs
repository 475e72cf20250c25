namespace Vexa.Client.Platform;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>The product, channel and application ids the platform reports.</summary>
public sealed class InfoResult
{
    public int pID { get; set; }

    public int channelID { get; set; }

    public int appID { get; set; }
}
