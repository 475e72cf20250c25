namespace Vexa.Client.Net;

/// <summary>The link event codes that reach the scripts through "Network.OnSocket".</summary>
public static class Protocal
{
    public const int Connect = 101;
    public const int Exception = 102;
    public const int Disconnect = 103;
    public const int Message = 104;
    public const int Reconnected = 105;
    public const int BeginReconnect = 106;
    public const int KickOut = 107;
    public const int PingUpdate = 108;
    public const int AccountConflict = 109;
    public const int HeartBeat2Server = 110;
    public const int WeakMessage = 111;
    public const int MaxReconnCountReached = 112;
    public const int LostConnect = 113;
    public const int HeartBeatTimeout = 114;

    /// <summary>Message id of the server's heartbeat reply.</summary>
    public const int HeartBeatReplyId = 10000;
}
