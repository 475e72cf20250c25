namespace Vexa.Client.Net;

/// <summary>Why the socket client closed a connection.</summary>
public enum DisType
{
    /// <summary>An operation failed; reported as event 102.</summary>
    Exception = 0,

    /// <summary>The link was found closed; reported as event 103.</summary>
    Disconnect = 1,
}
