using System.Globalization;

namespace Vexa.Desktop;

/// <summary>The command line of the desktop client.</summary>
public sealed record DesktopOptions
{
    public bool Headless { get; init; }

    /// <summary>Frames to run before exiting with 0; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>PNG to save after the last frame (window runs only).</summary>
    public string? Screenshot { get; init; }

    public string? DataRoot { get; init; }

    public string? Packaged { get; init; }

    /// <summary>Shows the built-in demo scene instead of the client's start entry.</summary>
    public bool Demo { get; init; }

    /// <summary>Answers every message box with its confirming button a second after it shows, for unattended runs.</summary>
    public bool AnswerBoxes { get; init; }

    /// <summary>A drive file whose steps walk the run (answers, log lines, keys...).</summary>
    public string? Drive { get; init; }

    /// <summary>A test or preview scene of the packed content to load instead of the start road.</summary>
    public string? Scene { get; init; }

    /// <summary>Draws the developer wire gizmos (chunk bounds and the like).</summary>
    public bool Gizmos { get; init; }

    /// <summary>Frames of a draw bench run before the last frame (window runs only).</summary>
    public int? BenchDraw { get; init; }

    /// <summary>Asks for the switch list instead of a run.</summary>
    public bool Help { get; init; }

    /// <summary>One switch of the table: its name, the name of its value (null for none) and what it does.</summary>
    public sealed record Switch(string Name, string? Value, string Text);

    /// <summary>The switch table shipped as switches.txt, which run.sh checks arguments against as well.</summary>
    public static IReadOnlyList<Switch> Switches { get; } = ReadTable();

    public static string Usage => "usage: vexa " + string.Join(' ', Switches.Select(s => s.Value is null ? "[" + s.Name + "]" : "[" + s.Name + " " + s.Value + "]"));

    /// <summary>The usage line and one line per switch.</summary>
    public static string HelpText()
    {
        var width = Switches.Max(s => Label(s).Length) + 2;
        var lines = new List<string> { Usage, string.Empty };
        lines.AddRange(Switches.Select(s => "  " + Label(s).PadRight(width) + s.Text));
        return string.Join(Environment.NewLine, lines);
    }

    private static string Label(Switch s) => s.Value is null ? s.Name : s.Name + " " + s.Value;

    private static List<Switch> ReadTable()
    {
        using var stream = typeof(DesktopOptions).Assembly.GetManifestResourceStream("switches.txt")
            ?? throw new InvalidOperationException("switches.txt is not embedded in the program");
        using var reader = new StreamReader(stream);
        var table = new List<Switch>();
        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var fields = line.Split('\t');
            table.Add(new Switch(fields[0], fields[1] == "-" ? null : fields[1], fields[2]));
        }

        return table;
    }

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable message on bad input.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i] == "-h" ? "--help" : args[i];
            if (Switches.FirstOrDefault(s => s.Name == arg) is null)
            {
                throw new ArgumentException($"unknown argument '{arg}' (--help lists the switches)");
            }

            switch (arg)
            {
                case "--help":
                    options = options with { Help = true };
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--demo":
                    options = options with { Demo = true };
                    break;
                case "--answer-boxes":
                    options = options with { AnswerBoxes = true };
                    break;
                case "--frames":
                    options = options with { Frames = Count(args, ref i, arg) };
                    break;
                case "--bench-draw":
                    options = options with { BenchDraw = Count(args, ref i, arg) };
                    break;
                case "--screenshot":
                    options = options with { Screenshot = Value(args, ref i, arg) };
                    break;
                case "--data-root":
                    options = options with { DataRoot = Value(args, ref i, arg) };
                    break;
                case "--packaged":
                    options = options with { Packaged = Value(args, ref i, arg) };
                    break;
                case "--drive":
                    options = options with { Drive = Value(args, ref i, arg) };
                    break;
                case "--scene":
                    options = options with { Scene = Value(args, ref i, arg) };
                    break;
                case "--gizmos":
                    options = options with { Gizmos = true };
                    break;
                default:
                    throw new InvalidOperationException($"the switch table names {arg}, which the parser does not handle");
            }
        }

        return options;
    }

    private static int Count(IReadOnlyList<string> args, ref int i, string name)
    {
        var text = Value(args, ref i, name);
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count < 1)
        {
            throw new ArgumentException($"{name} needs a positive whole number, not '{text}'");
        }

        return count;
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string name)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new ArgumentException($"{name} needs a value");
        }

        return args[++i];
    }
}
