namespace Vexa.Client.Platform;

/// <summary>The ids the platform SDK reports for this build.</summary>
public class InfoResult
{
    public int appID;
    public int channelID;
    public int pID;
}
