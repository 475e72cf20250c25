namespace Vexa.Client.Net;

/// <summary>One link event: its code and the buffer the scripts read.</summary>
public readonly record struct NetEvent(int Code, ByteBuffer Buffer);
