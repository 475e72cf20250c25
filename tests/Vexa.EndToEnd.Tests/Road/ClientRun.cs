namespace Vexa.EndToEnd.Tests.Road;

/// <summary>What one run of the desktop program printed: info and warning lines in order, error lines apart.</summary>
public sealed class ClientRun
{
    public ClientRun(int exitCode, string stdout, string stderr)
    {
        ExitCode = exitCode;
        Stdout = stdout;
        Stderr = stderr;
        Lines = Messages(stdout);
        Errors = Messages(stderr);
    }

    public int ExitCode { get; }

    public string Stdout { get; }

    public string Stderr { get; }

    /// <summary>Standard output split into lines with the time and the "[info] " or "[warn] " mark taken off.</summary>
    public IReadOnlyList<string> Lines { get; }

    /// <summary>Standard error split the same way (the log writes errors there).</summary>
    public IReadOnlyList<string> Errors { get; }

    public string Output => Stdout + Stderr;

    public int Count(string prefix) => Lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    public bool Has(string prefix) => Count(prefix) > 0;

    public string? First(string prefix) => Lines.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>Fails unless a line starting with each prefix follows the line found for the one before.</summary>
    public void AssertInOrder(params string[] prefixes)
    {
        var at = -1;
        foreach (var prefix in prefixes)
        {
            var next = -1;
            for (var i = at + 1; i < Lines.Count; i++)
            {
                if (Lines[i].StartsWith(prefix, StringComparison.Ordinal))
                {
                    next = i;
                    break;
                }
            }

            Assert.True(next >= 0, $"no \"{prefix}\" after line {at} in:\n{Output}");
            at = next;
        }
    }

    private static List<string> Messages(string text)
    {
        var lines = new List<string>();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Length > 13 && line[12] == ' ' && line[2] == ':' && line[8] == '.')
            {
                line = line[13..];
            }

            if (line.StartsWith('['))
            {
                var close = line.IndexOf("] ", StringComparison.Ordinal);
                if (close > 0)
                {
                    line = line[(close + 2)..];
                }
            }

            lines.Add(line);
        }

        return lines;
    }
}
