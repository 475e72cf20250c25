/*
 * Turns the text of a drive file into an ordered list of DriveStep records, checking each line as
 * it is read. Load tests that the file exists and is not too large, then hands its text to Parse,
 * which drops blank and comment lines and gives the others to ParseLine. ParseLine chooses the
 * step kind by the first word and leaves the arguments to small helpers. The first bad line throws
 * a DriveFormatException, so a caller gets the whole list or nothing. Steps are only described
 * here, not run.
 */
using System.Globalization;
using Vexa.Client.UI;
using Vexa.Engine;

namespace Vexa.Client.DevTools;

/// <summary>What one line of a drive file asks for.</summary>
public enum DriveStepKind
{
    Box,
    Log,
    Click,
    Key,
    Pause,
    Wait,
    Switch,
    Timeout,
    Screenshot,
    Quit,
    Ends,
    Gui,
    Drag,
}

/// <summary>One step of a drive file, with the line it came from.</summary>
public sealed record DriveStep(DriveStepKind Kind, int Line, string Source)
{
    /// <summary>The text to look for (box, log), the object path (click), the switch name or the file.</summary>
    public string Text { get; init; } = string.Empty;

    /// <summary>The switch value.</summary>
    public string Value { get; init; } = string.Empty;

    /// <summary>
    /// Set by box steps only; other kinds leave the enum's zero value, so check Kind before reading
    /// it.
    /// </summary>
    public DialogResult Answer { get; init; }

    public KeyCode Key { get; init; }

    /// <summary>
    /// Filled for pause, wait and timeout steps; the other kinds leave it 0.
    /// </summary>
    public double Seconds { get; init; }

    /// <summary>A "box?" step: skipped when no box comes in time.</summary>
    public bool Optional { get; init; }

    /// <summary>How far a drag moves the pointer, in screen pixels (y up).</summary>
    public System.Numerics.Vector2 Offset { get; init; }

    public override string ToString() => Source;
}

/// <summary>A drive file line that cannot be read, with its line number.</summary>
public sealed class DriveFormatException : FormatException
{
    public DriveFormatException(int line, string message)
        : base(line > 0 ? $"line {line}: {message}" : message)
    {
        Line = line;
    }

    public int Line { get; }
}

/// <summary>Reads drive files: one step a line, blank lines and "#" comments skipped.</summary>
public static class DriveScript
{
    public const long MaxBytes = 1024 * 1024;

    /// <summary>
    /// Counts steps, not lines: blanks and comments do not use it up.
    /// </summary>
    public const int MaxSteps = 1000;

    /// <summary>Longest wait a step may name, so a typing slip cannot hang a run for days.</summary>
    public const double MaxSeconds = 24 * 3600;

    public static IReadOnlyList<DriveStep> Load(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            throw new DriveFormatException(0, "no drive file at " + path);
        }

        // Checked before the read, so an oversized file is not pulled into memory.
        if (info.Length > MaxBytes)
        {
            throw new DriveFormatException(0, $"the drive file is larger than {MaxBytes} bytes");
        }

        return Parse(File.ReadAllText(path));
    }

    public static IReadOnlyList<DriveStep> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Parse can be called without Load, so it has its own limit, counted here in characters of
        // the string.
        if (text.Length > MaxBytes)
        {
            throw new DriveFormatException(0, $"the drive file is larger than {MaxBytes} bytes");
        }

        var steps = new List<DriveStep>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r').Trim();
            // Only a leading # makes a comment; in "log item #3" it stays part of the text.
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            // Tested before the add, so exactly 1000 steps pass and the 1001st throws with its own
            // line number.
            if (steps.Count == MaxSteps)
            {
                throw new DriveFormatException(i + 1, $"more than {MaxSteps} steps");
            }

            // Skipped lines still advance i, so i + 1 is the line's place in the file.
            steps.Add(ParseLine(line, i + 1));
        }

        return steps;
    }

    private static DriveStep ParseLine(string line, int number)
    {
        // The first space ends the step word and the rest keeps its inner spaces: "click Canvas/My
        // Button" gives "click" and "Canvas/My Button".
        var space = line.IndexOf(' ', StringComparison.Ordinal);
        var word = space < 0 ? line : line[..space];
        var rest = space < 0 ? string.Empty : line[(space + 1)..].Trim();
        switch (word)
        {
            case "box":
            case "box?":
                return Box(line, number, rest, word == "box?");
            case "log":
                return new DriveStep(DriveStepKind.Log, number, line) { Text = Needed(rest, number, "log needs the text to wait for") };
            case "click":
                return new DriveStep(DriveStepKind.Click, number, line) { Text = Needed(rest, number, "click needs an object path") };
            case "drag":
                return Drag(line, number, rest);
            case "gui":
                return new DriveStep(DriveStepKind.Gui, number, line) { Text = Needed(rest, number, "gui needs the text of a button") };
            case "key":
                // Enum.TryParse also takes numbers and comma lists, so the name must start with a
                // letter and hold only letters and digits: "13" and "A,B" are refused. An empty
                // rest fails the parse first, which keeps rest[0] in range.
                if (!Enum.TryParse<KeyCode>(rest, ignoreCase: false, out var key) || key == KeyCode.None || !Enum.IsDefined(key)
                    || !char.IsLetter(rest[0]) || rest.Any(static c => !char.IsLetterOrDigit(c)))
                {
                    throw new DriveFormatException(number, $"unknown key '{rest}'");
                }

                return new DriveStep(DriveStepKind.Key, number, line) { Key = key };
            case "pause":
                return new DriveStep(DriveStepKind.Pause, number, line) { Seconds = Seconds(rest, number) };
            case "wait":
                return new DriveStep(DriveStepKind.Wait, number, line) { Seconds = Seconds(rest, number) };
            case "timeout":
                return new DriveStep(DriveStepKind.Timeout, number, line) { Seconds = Seconds(rest, number) };
            case "switch":
                var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // Exactly two words, so neither the name nor the value can hold a space.
                if (parts.Length != 2)
                {
                    throw new DriveFormatException(number, "switch needs a name and a value");
                }

                return new DriveStep(DriveStepKind.Switch, number, line) { Text = parts[0], Value = parts[1] };
            case "screenshot":
                return new DriveStep(DriveStepKind.Screenshot, number, line) { Text = Needed(rest, number, "screenshot needs a file") };
            case "quit":
            case "ends":
                if (rest.Length > 0)
                {
                    throw new DriveFormatException(number, word + " takes nothing after it");
                }

                return new DriveStep(word == "quit" ? DriveStepKind.Quit : DriveStepKind.Ends, number, line);
            default:
                throw new DriveFormatException(number, $"unknown step '{word}'");
        }
    }

    // "drag PATH DX DY": the path may hold spaces, the last two words are the offset.
    private static DriveStep Drag(string line, int number, string rest)
    {
        // "drag Canvas/My Item 30 -12.5" splits into four words: the path is "Canvas/My Item" and
        // the offset (30, -12.5). Joining with single spaces shrinks longer runs of spaces in the
        // path. The IsFinite tests are needed because float.TryParse accepts NaN and infinities.
        var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 3
            || !float.TryParse(parts[^2], NumberStyles.Float, CultureInfo.InvariantCulture, out var dx)
            || !float.TryParse(parts[^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var dy)
            || !float.IsFinite(dx) || !float.IsFinite(dy))
        {
            throw new DriveFormatException(number, "drag needs an object path and two offsets");
        }

        return new DriveStep(DriveStepKind.Drag, number, line) { Text = string.Join(' ', parts[..^2]), Offset = new(dx, dy) };
    }

    private static DriveStep Box(string line, int number, string rest, bool optional)
    {
        // The last arrow splits the line, so the message text may hold arrows itself: "A -> B ->
        // X" looks for "A -> B" and answers X.
        var arrow = rest.LastIndexOf("->", StringComparison.Ordinal);
        if (arrow < 0)
        {
            throw new DriveFormatException(number, "box needs 'TEXT -> ANSWER'");
        }

        var text = rest[..arrow].Trim();
        var answer = rest[(arrow + 2)..].Trim();
        if (text.Length == 0)
        {
            throw new DriveFormatException(number, "box needs the text of the message");
        }

        // The letters-only test refuses numbers and comma lists, which Enum.TryParse would take;
        // names are case-sensitive.
        if (!Enum.TryParse<DialogResult>(answer, ignoreCase: false, out var result) || !Enum.IsDefined(result)
            || answer.Any(static c => !char.IsLetter(c)))
        {
            throw new DriveFormatException(number, $"unknown answer '{answer}' (one of {string.Join(", ", Enum.GetNames<DialogResult>())})");
        }

        return new DriveStep(DriveStepKind.Box, number, line) { Text = text, Answer = result, Optional = optional };
    }

    /// <summary>
    /// ParseLine has already trimmed rest, so an argument of spaces alone counts as missing.
    /// </summary>
    private static string Needed(string rest, int number, string message) =>
        rest.Length > 0 ? rest : throw new DriveFormatException(number, message);

    private static double Seconds(string rest, int number)
    {
        // AllowDecimalPoint alone rules out signs, exponents and group separators: "1.5" passes,
        // while "-1", "1e3" and "1,5" throw whatever the machine's culture. Zero and 86400 are
        // both accepted.
        if (!double.TryParse(rest, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds)
            || seconds < 0 || seconds > MaxSeconds)
        {
            throw new DriveFormatException(number, $"'{rest}' is not a number of seconds");
        }

        return seconds;
    }
}
