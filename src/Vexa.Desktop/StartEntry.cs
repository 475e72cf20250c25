namespace Vexa.Desktop;

/// <summary>Where the client's boot sequence plugs in; while it is unset the demo scene runs.</summary>
public static class StartEntry
{
    /// <summary>Builds the first scene of the client once the host, backends and font are ready.</summary>
    public static Action<DesktopOptions>? Client { get; set; }
}
