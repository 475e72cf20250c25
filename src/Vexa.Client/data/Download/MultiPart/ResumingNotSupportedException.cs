namespace Vexa.Client.Data;

/// <summary>The server does not accept byte ranges, so a file cannot be fetched in parts.</summary>
public sealed class ResumingNotSupportedException() : Exception("The server does not accept byte ranges");
