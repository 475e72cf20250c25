namespace Vexa.Engine;

/// <summary>
/// Says, once per host and seam, that a service was asked for before the subsystem that provides it was plugged
/// in, so a missing piece shows in the log instead of passing as a silent default.
/// </summary>
public static class Unplugged
{
    private static readonly HostLocal<HashSet<string>> Reported = new(static () => new HashSet<string>(StringComparer.Ordinal));

    /// <summary>Logs "{seam} is not plugged in: {effect}" the first time this host uses the seam.</summary>
    public static void Report(string seam, string effect)
    {
        if (Reported.Value.Add(seam))
        {
            Log.Warning(seam + " is not plugged in: " + effect);
        }
    }
}
