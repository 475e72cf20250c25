using Vexa.Engine.Rendering;

namespace Vexa.Client.DevTools;

public sealed partial class DebugConsole
{
    /// <summary>A console command: takes the entered words, returns what is printed.</summary>
    public delegate object? DebugCommand(string[] args);

    public enum MessageType
    {
        NORMAL = 0,
        WARNING = 1,
        ERROR = 2,
        SYSTEM = 3,
        INPUT = 4,
        OUTPUT = 5,
    }

    /// <summary>One console line, kept by value.</summary>
    public readonly record struct Message(string text, string formatted, MessageType type, Color color)
    {
        // Shared by every message; refreshed from the console's colour fields when it is enabled.
        internal static readonly Color[] Colors = [Color.White, Color.Yellow, Color.Red, Color.Green, Color.Green, Color.Cyan];

        public static Message Make(object? message, MessageType type, Color? color = null) =>
            new(message?.ToString() ?? "<null>", string.Empty, type, color ?? Colors[(int)type]);

        public static Message Log(object? message) => Make(message, MessageType.NORMAL);

        public static Message System(object? message) => Make(message, MessageType.SYSTEM);

        public static Message Warning(object? message) => Make(message, MessageType.WARNING);

        public static Message Error(object? message) => Make(message, MessageType.ERROR);

        public static Message Output(object? message) => Make(message, MessageType.OUTPUT);

        public static Message Input(object? message) => Make(message, MessageType.INPUT);

        /// <summary>The text shown in the "Log" tab.</summary>
        public string Display()
        {
            if (!string.IsNullOrEmpty(formatted))
            {
                return formatted;
            }

            switch (type)
            {
                case MessageType.WARNING:
                    return "* " + text;
                case MessageType.ERROR:
                    return "** " + text;
                case MessageType.SYSTEM:
                    return "# " + text;
                case MessageType.INPUT:
                    return ">>> " + text;
                case MessageType.OUTPUT:
                    var builder = new System.Text.StringBuilder();
                    foreach (var line in text.Trim('\r', '\n').Split('\n'))
                    {
                        builder.Append("= ").Append(line.TrimEnd('\r')).Append('\n');
                    }

                    return builder.ToString();
                default:
                    return text;
            }
        }

        /// <summary>The text of the "Copy Log" tab.</summary>
        public string PlainText() => type is MessageType.WARNING or MessageType.ERROR ? $"[{type}] {text}" : Display();
    }

    /// <summary>
    /// One kept line of the console. A line logged as characters keeps them in a buffer the line owns (reused when
    /// the trim lets the line go) and makes its string only when read; what <see cref="Message"/> hands out always
    /// carries a string of its own, so a reused line never changes a message someone holds.
    /// </summary>
    private sealed class Line
    {
        private char[] _chars;
        private int _length;
        private string? _text;
        private string _formatted = string.Empty;

        public Line(int chars = 0) => _chars = chars > 0 ? new char[chars] : [];

        public MessageType Type { get; private set; }

        public Color Color { get; private set; }

        public void Set(Message message)
        {
            _text = message.text;
            _formatted = message.formatted;
            Type = message.type;
            Color = message.color;
        }

        public void Set(ReadOnlySpan<char> text, MessageType type, Color color)
        {
            if (_chars.Length < text.Length)
            {
                _chars = new char[Math.Max(text.Length, Math.Max(64, _chars.Length * 2))];
            }

            text.CopyTo(_chars);
            _length = text.Length;
            _text = null;
            _formatted = string.Empty;
            Type = type;
            Color = color;
        }

        public void Clear()
        {
            _text = null;
            _formatted = string.Empty;
            _length = 0;
        }

        public Message Message() => new(_text ??= new string(_chars, 0, _length), _formatted, Type, Color);
    }

    /// <summary>The kept lines read as messages (each line's string made on its first read).</summary>
    private sealed class MessageList(List<Line> lines) : IReadOnlyList<Message>
    {
        public int Count => lines.Count;

        public Message this[int index] => lines[index].Message();

        public IEnumerator<Message> GetEnumerator()
        {
            for (var i = 0; i < lines.Count; i++)
            {
                yield return lines[i].Message();
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>Entered lines, browsed with the arrow keys.</summary>
    public sealed class History
    {
        /// <summary>Lines kept; older ones are dropped.</summary>
        public const int MaxLines = 100;

        public readonly List<string> history = new();
        public int index;
        public string current = string.Empty;

        public void Add(string line)
        {
            history.Add(line);
            if (history.Count > MaxLines)
            {
                history.RemoveRange(0, history.Count - MaxLines);
            }

            index = 0;
        }

        /// <summary>Up (<paramref name="next"/> true) walks from the newest line to the oldest; one step past either end gives back the typed line.</summary>
        public string Fetch(string currentLine, bool next)
        {
            if (index == 0)
            {
                current = currentLine;
            }

            if (history.Count == 0)
            {
                return currentLine;
            }

            index += next ? -1 : 1;
            var at = history.Count + index;
            if (at < 0 || at >= history.Count)
            {
                index = 0;
                return current;
            }

            return history[at];
        }
    }
}

/// <summary>A named value shown in the console's "Watch Vars" tab; making one registers it.</summary>
public abstract class WatchVarBase
{
    protected object? _value;

    protected WatchVarBase(string name, object? value)
    {
        Name = name;
        _value = value;
        DebugConsole.RegisterWatchVar(this);
    }

    public string Name { get; }

    public override string ToString() => _value?.ToString() ?? "<null>";
}

/// <summary>A typed watch variable.</summary>
public sealed class WatchVar<T> : WatchVarBase
{
    public WatchVar(string name, T value)
        : base(name, value)
    {
    }

    public T? Value
    {
        get => _value is T t ? t : default;
        set => _value = value;
    }
}
