using System.Collections.Concurrent;
using System.Text;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.DevTools;

/// <summary>
/// The in-game log console: keeps the last 500 messages and, while open, draws a draggable window with the
/// message list, a copyable plain-text log and the watch variables, an input line with history and a small
/// command set. Made on first use and kept across scene loads. Main thread only; lines logged on other
/// threads wait in a queue until the main thread takes them.
/// </summary>
public sealed partial class DebugConsole : Behaviour
{
    public const string VERSION = "3.0";

    public const string ENTRYFIELD = "DebugConsoleEntryField";

    /// <summary>Longest input line taken.</summary>
    public const int MaxInputLength = 1024;

    private static readonly ConcurrentQueue<Message> Pending = new();
    private static DebugConsole? _instance;

    public int maxLinesForDisplay = 500;
    public Color defaultColor = Color.White;
    public Color warningColor = Color.Yellow;
    public Color errorColor = Color.Red;
    public Color systemColor = Color.Green;
    public Color inputColor = Color.Green;
    public Color outputColor = Color.Cyan;

    /// <summary>Whether the console takes messages and draws.</summary>
    public bool IsDebug = true;

    private readonly Dictionary<string, DebugCommand> _cmdTable = new(StringComparer.Ordinal);
    private readonly List<string> _cmdOrder = new();
    private readonly Dictionary<string, string> _cmdTableDiscribes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, WatchVarBase> _watchVarTable = new(StringComparer.Ordinal);
    private readonly List<Line> _messages = new();
    private readonly Stack<Line> _spareLines = new();

    // Room each kept line is made with: a prefixed log line of the usual length fits.
    private const int LineChars = 128;
    private MessageList? _messageList;
    private readonly History _history = new();
    private readonly StringBuilder _displayString = new();
    private string _inputString = string.Empty;
    private bool _isOpen;
    private bool dirty = true;
    private string _copyText = string.Empty;
    private int _copyLines = 1;

    static DebugConsole()
    {
        EngineHost.Created += _ =>
        {
            _instance = null;
            Pending.Clear();
        };
    }

    /// <summary>Set by "openlog", cleared by "closelog" and whenever the instance is made.</summary>
    public static bool OpenLog { get; set; }

    public FPSCounter fps { get; } = new();

    /// <summary>The console, made on first use while the application runs (null once it quits).</summary>
    public static DebugConsole? Instance
    {
        get
        {
            if (_instance is not null && _instance.IsAlive())
            {
                return _instance;
            }

            _instance = null;
            if (EngineHost.Current.QuitRequested || !EngineHost.Current.IsMainThread)
            {
                return null;
            }

            var go = new SceneObject("DebugConsole");
            SceneObject.MakePersistent(go);
            _instance = go.AddComponent<DebugConsole>();
            OpenLog = false;
            return _instance;
        }
    }

    public static bool IsOpen
    {
        get => Instance?._isOpen ?? false;
        set
        {
            if (Instance is { } console)
            {
                console._isOpen = value;
            }
        }
    }

    /// <summary>The kept messages, oldest first.</summary>
    public IReadOnlyList<Message> Messages
    {
        get
        {
            DrainPending();
            return _messageList ??= new MessageList(_messages);
        }
    }

    /// <summary>The command names in registration order.</summary>
    public IReadOnlyList<string> Commands => _cmdOrder;

    public string InputString
    {
        get => _inputString;
        set => _inputString = value ?? string.Empty;
    }

    public static void Log(object? message) => Add(message, MessageType.NORMAL, null);

    public static void Log(object? message, MessageType type) => Add(message, type, null);

    public static void Log(object? message, Color color) => Add(message, MessageType.NORMAL, color);

    public static void Log(object? message, MessageType type, Color color) => Add(message, type, color);

    public static void LogWarning(object? message) => Add(message, MessageType.WARNING, null);

    public static void LogError(object? message) => Add(message, MessageType.ERROR, null);

    public static void Clear() => Instance?.ClearLog();

    public static void RegisterCommand(string name, DebugCommand callback, string description) =>
        Instance?.RegisterCommandCallback(name, callback, description);

    public static void UnRegisterCommand(string name) => Instance?.UnRegisterCommandCallback(name);

    public static void RegisterWatchVar(WatchVarBase watchVar)
    {
        if (Instance is { } console)
        {
            console._watchVarTable[watchVar.Name] = watchVar;
        }
    }

    public static void UnRegisterWatchVar(WatchVarBase watchVar)
    {
        if (Instance is { } console && console._watchVarTable.TryGetValue(watchVar.Name, out var held) && held == watchVar)
        {
            console._watchVarTable.Remove(watchVar.Name);
        }
    }

    /// <summary>Moves lines logged on other threads into the list (main thread).</summary>
    public static void DrainPending()
    {
        if (Pending.IsEmpty || !EngineHost.Current.IsMainThread || Instance is not { } console)
        {
            return;
        }

        while (Pending.TryDequeue(out var message))
        {
            console.Append(message);
        }
    }

    /// <summary>
    /// A normal line from its characters: on the main thread it is copied into a kept line of the console, so
    /// a log line costs no string until the console shows it or someone reads <see cref="Messages"/>.
    /// </summary>
    internal static void LogText(ReadOnlySpan<char> text)
    {
        if (!EngineHost.Current.IsMainThread)
        {
            Pending.Enqueue(Message.Make(text.ToString(), MessageType.NORMAL));
            return;
        }

        DrainPending();
        if (Instance is { } console && console.IsDebug)
        {
            console.Take().Set(text, MessageType.NORMAL, Message.Colors[(int)MessageType.NORMAL]);
            console.Appended();
        }
    }

    private static void Add(object? message, MessageType type, Color? color)
    {
        var made = Message.Make(message, type, color);
        if (!EngineHost.Current.IsMainThread)
        {
            // The list has no lock: other threads hand their lines over.
            Pending.Enqueue(made);
            return;
        }

        DrainPending();
        Instance?.Append(made);
    }

    private void Append(Message message)
    {
        if (!IsDebug)
        {
            return;
        }

        Take().Set(message);
        Appended();
    }

    /// <summary>A line for the end of the list: one the trim let go, or a new one.</summary>
    private Line Take()
    {
        var line = _spareLines.Count > 0 ? _spareLines.Pop() : new Line();
        _messages.Add(line);
        _layout.Add(default);
        return line;
    }

    private void Appended()
    {
        _logScrollPos = new System.Numerics.Vector2(0f, 50000f);
        _rawLogScrollPos = new System.Numerics.Vector2(0f, 50000f);
        dirty = true;
    }

    private void ClearLog()
    {
        Release(0, _messages.Count);
        _layout.Clear();
        dirty = true;
    }

    private void RegisterCommandCallback(string name, DebugCommand callback, string description)
    {
        try
        {
            if (_cmdTable.ContainsKey(name))
            {
                return;
            }

            _cmdTable.Add(name, callback);
            _cmdOrder.Add(name);
            _cmdTableDiscribes[name] = description;
        }
        catch (Exception ex) when (ex is ArgumentException)
        {
            Vexa.Engine.Log.Error("Console command '" + name + "' cannot be registered: " + ex.Message);
        }
    }

    private void UnRegisterCommandCallback(string name)
    {
        try
        {
            _cmdTable.Remove(name);
            _cmdOrder.Remove(name);
            _cmdTableDiscribes.Remove(name);
        }
        catch (Exception ex) when (ex is ArgumentException)
        {
            Vexa.Engine.Log.Error("Console command '" + name + "' cannot be removed: " + ex.Message);
        }
    }

    /// <summary>Runs a line as if it was entered: history, the input echo, the command's answer.</summary>
    public void EvalInputString(string inputString)
    {
        inputString ??= string.Empty;
        if (inputString.Length > MaxInputLength)
        {
            inputString = inputString[..MaxInputLength];
        }

        var words = inputString.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        _history.Add(inputString);
        Append(Message.Input(words.Length == 0 ? string.Empty : inputString));
        if (words.Length == 0)
        {
            return;
        }

        if (!_cmdTable.TryGetValue(words[0], out var command))
        {
            Append(Message.Make(string.Format("*** Unknown Command: {0} ***", words[0]), MessageType.OUTPUT, outputColor));
            return;
        }

        object? result;
        try
        {
            result = command(words);
        }
        catch (Exception ex)
        {
            // A faulty command is reported, not thrown into the frame.
            Vexa.Engine.Log.Error("Console command '" + words[0] + "' failed: " + ex);
            result = "*** " + words[0] + " failed: " + ex.Message + " ***";
        }

        Append(Message.Make(result, MessageType.OUTPUT, outputColor));
    }

    /// <summary>The history of entered lines (Up and Down browse it).</summary>
    public History InputHistory => _history;

    /// <summary>The plain-text log of the "Copy Log" tab, consecutive repeats collapsed.</summary>
    public string CopyLogText
    {
        get
        {
            RebuildDisplayString();
            return _copyText;
        }
    }

    private void RebuildDisplayString()
    {
        if (!dirty)
        {
            return;
        }

        dirty = false;
        _displayString.Clear();
        string? previous = null;
        foreach (var line in _messages)
        {
            var plain = line.Message().PlainText();
            if (plain == previous)
            {
                continue;
            }

            if (_displayString.Length > 0)
            {
                _displayString.Append('\n');
            }

            _displayString.Append(plain);
            previous = plain;
        }

        _copyText = _displayString.ToString();
        _copyLines = 1;
        foreach (var c in _copyText)
        {
            if (c == '\n')
            {
                _copyLines++;
            }
        }
    }

    private void TrimMessages()
    {
        var over = _messages.Count - maxLinesForDisplay;
        if (over > 0)
        {
            Release(0, over);
            _layout.RemoveRange(0, over);
            dirty = true;
        }
    }

    /// <summary>Takes lines out of the list and keeps them (and their character buffers) for the next ones.</summary>
    private void Release(int from, int count)
    {
        for (var i = from; i < from + count; i++)
        {
            _messages[i].Clear();
            _spareLines.Push(_messages[i]);
        }

        _messages.RemoveRange(from, count);
    }

    protected override void Awake()
    {
        _instance ??= this;

        // The kept lines are made with the console (≈ 150 KB), so filling it up to its bound costs nothing later.
        for (var i = _messages.Count + _spareLines.Count; i < maxLinesForDisplay; i++)
        {
            _spareLines.Push(new Line(LineChars));
        }
    }

    protected override void OnEnable()
    {
        windowMethods = [LogWindow, CopyLogWindow, WatchVarWindow];
        StartRoutine(fps.Run());
        nameRect = messageLine;
        valueRect = messageLine;
        Message.Colors[0] = defaultColor;
        Message.Colors[1] = warningColor;
        Message.Colors[2] = errorColor;
        Message.Colors[3] = systemColor;
        Message.Colors[4] = inputColor;
        Message.Colors[5] = outputColor;
        _windowRect = new Rect((Screen.Width / 2) - 300, 30f, 960f, 720f);
        Append(Message.System("输入 '/?' 显示帮助"));
        Append(Message.Log(string.Empty));
        RegisterBuiltinCommands();
    }

    protected override void OnDestroy()
    {
        StopAllRoutines();
        if (_instance == this)
        {
            _instance = null;
        }
    }

    protected override void Update() => DrainPending();
}
