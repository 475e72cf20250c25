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

    public const string Usage =
        "usage: vexa [--headless] [--frames N] [--screenshot FILE] [--data-root DIR] [--packaged DIR] [--demo] [--answer-boxes] [--drive FILE] [--scene NAME] [--gizmos]";

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable message on bad input.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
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
                    var text = Value(args, ref i, arg);
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                    {
                        throw new ArgumentException($"--frames needs a positive whole number, not '{text}'");
                    }

                    options = options with { Frames = frames };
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
                    throw new ArgumentException($"unknown argument '{arg}'");
            }
        }

        return options;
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
