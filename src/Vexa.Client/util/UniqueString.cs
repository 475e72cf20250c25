namespace Vexa.Client.Utilities;

/// <summary>String interning with a part that can be emptied again, for texts that live only a while.</summary>
public static class UniqueString
{
    private static readonly Dictionary<string, string> m_strings = new(StringComparer.Ordinal);

    /// <summary>The interned instance; new removable texts go to the own table, others to the runtime's pool.</summary>
    public static string? Intern(string? str, bool removable = true)
    {
        if (str is null)
        {
            return null;
        }

        if (IsInterned(str) is { } known)
        {
            return known;
        }

        if (!removable)
        {
            return string.Intern(str);
        }

        m_strings[str] = str;
        return str;
    }

    /// <summary>The interned instance from the runtime's pool or the own table, or null.</summary>
    public static string? IsInterned(string? str)
    {
        if (str is null)
        {
            return null;
        }

        return string.IsInterned(str) ?? (m_strings.TryGetValue(str, out var own) ? own : null);
    }

    /// <summary>Empties the own table; the runtime's pool keeps what it holds.</summary>
    public static void Clear() => m_strings.Clear();
}
