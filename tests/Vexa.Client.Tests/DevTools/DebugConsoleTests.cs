/*
 * Checks the in-game debug console together with what feeds it: typed commands, log forwarding
 * through OutLog, input history, watch variables and the frame counter. Tests reach the console
 * through its static Instance, enter lines with EvalInputString or log through static methods, and
 * read the message list back. Trimming and forwarding are finished by running frames of the
 * UIWorld. OutLog's clock and the Lua diagnostics flag are static, so Dispose resets them after
 * each test.
 */
using Vexa.Client.DevTools;
using Vexa.Client.Tests.UI;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Lua;
using MessageType = Vexa.Client.DevTools.DebugConsole.MessageType;

namespace Vexa.Client.Tests.DevTools;

public sealed class DebugConsoleTests : IDisposable
{
    private readonly UIWorld _world = new();

    public DebugConsoleTests()
    {
        // Set before any frame runs, because the console draws during frames through the current
        // backend.
        RenderSystem.Current.Backend = new NullRenderBackend();
    }

    public void Dispose()
    {
        // Tests freeze this clock and switch the diagnostics flag; both are static and would
        // otherwise carry over to later tests.
        OutLog.Now = static () => DateTime.Now;
        LuaState.Diagnostics = false;
        _world.Dispose();
    }

    private static DebugConsole Console => DebugConsole.Instance!;

    /// <summary>
    /// Copies the texts into a new list, so a result taken earlier does not change as the console
    /// goes on.
    /// </summary>
    private static List<string> Texts() => Console.Messages.Select(m => m.text).ToList();

    private static (MessageType Type, string Text) Last() => (Console.Messages[^1].type, Console.Messages[^1].text);

    [Fact]
    public void The_console_starts_with_its_help_line_and_the_six_commands_in_order()
    {
        Assert.Equal(["输入 '/?' 显示帮助", string.Empty], Texts());
        Assert.Equal(MessageType.SYSTEM, Console.Messages[0].type);
        Assert.Equal(["close", "clear", "sys", "/?", "openlog", "closelog"], Console.Commands);
        Assert.False(DebugConsole.IsOpen);
        Assert.False(DebugConsole.OpenLog);
    }

    /// <summary>
    /// The line is trimmed, then its first word is looked up with case respected: "  clear  "
    /// works, "Clear" does not, and "nothing here" is reported as "nothing".
    /// </summary>
    [Theory]
    [InlineData("clear", "clear")]
    [InlineData("  clear  ", "clear")]
    [InlineData("Clear", "*** Unknown Command: Clear ***")]
    [InlineData("nothing here", "*** Unknown Command: nothing ***")]
    [InlineData("openlog", "Debug.Log() - Open")]
    [InlineData("closelog", "Debug.Log() - Close")]
    [InlineData("close", "closed")]
    public void Entered_lines_echo_and_print_the_command_answer(string line, string answer)
    {
        DebugConsole.Log("before");
        Console.EvalInputString(line);

        Assert.Equal((MessageType.OUTPUT, answer), Last());
        Assert.Equal(Color.Cyan, Console.Messages[^1].color);
        if (answer == "clear")
        {
            // The echo went with everything else; only the answer is left.
            Assert.Single(Console.Messages);
        }
        else
        {
            // The echo comes just before the answer, hence second from the end.
            Assert.Equal((MessageType.INPUT, line), (Console.Messages[^2].type, Console.Messages[^2].text));
        }
    }

    [Fact]
    public void Open_and_close_log_switch_the_script_diagnostics_and_close_disables_the_console()
    {
        DebugConsole.IsOpen = true;
        Console.EvalInputString("openlog");
        Assert.True(DebugConsole.OpenLog);
        Assert.True(LuaState.Diagnostics);
        Console.EvalInputString("closelog");
        Assert.False(DebugConsole.OpenLog);
        Assert.False(LuaState.Diagnostics);

        // Closing does more than hide the console: the component is disabled too. Instance still
        // returns it, so its state can be read afterwards.
        Console.EvalInputString("close");
        Assert.False(DebugConsole.IsOpen);
        Assert.False(Console.Enabled);
    }

    [Fact]
    public void Help_lists_every_command_and_sys_reports_the_system()
    {
        Console.EvalInputString("/?");
        var help = Last().Text;
        // Each help row is the command, two spaces and its description, between two dashed lines,
        // with no line break after the last.
        Assert.StartsWith("可用命令列表: \n--------------------------\nclose  关闭调试窗口\n", help, StringComparison.Ordinal);
        Assert.EndsWith("closelog  关闭Log显示\n--------------------------", help, StringComparison.Ordinal);

        Console.EvalInputString("sys");
        var sys = Last().Text.Split('\n');
        Assert.Contains(sys, l => l.StartsWith("Platform: ", StringComparison.Ordinal));
        Assert.Contains(sys, l => l.StartsWith("Persistent Path: ", StringComparison.Ordinal));
        // Memory is the last line of the report, in kilobytes with commas allowed between digits.
        Assert.Matches(@"^Total memory: [\d,]+ kb$", sys[^1]);
    }

    [Fact]
    public void Empty_lines_echo_empty_and_a_failing_command_is_logged_and_answered()
    {
        Console.EvalInputString("   ");
        Assert.Equal((MessageType.INPUT, string.Empty), Last());

        DebugConsole.RegisterCommand("boom", _ => throw new InvalidOperationException("bad"), "fails");
        // A second registration under a taken name is ignored, so "boom" below still runs the
        // first handler and throws.
        DebugConsole.RegisterCommand("boom", _ => "second", "ignored");
        Console.EvalInputString("boom now");
        // The exception does not leave EvalInputString: it becomes an answer for the user and an
        // error line in the log.
        Assert.Equal((MessageType.OUTPUT, "*** boom failed: bad ***"), Last());
        Assert.True(_world.Log.Has(LogLevel.Error, "Console command 'boom' failed"));

        DebugConsole.UnRegisterCommand("boom");
        Console.EvalInputString("boom");
        Assert.Equal("*** Unknown Command: boom ***", Last().Text);
    }

    [Fact]
    public void History_walks_up_from_the_newest_and_past_either_end_gives_back_the_typed_line()
    {
        var h = Console.InputHistory;
        // With no history yet, fetching hands the typed text straight back.
        Assert.Equal("typing", h.Fetch("typing", true));
        h.index = 0;
        foreach (var line in new[] { "one", "two", "three" })
        {
            Console.EvalInputString(line);
        }

        // The first step up saves "typing". Going past the oldest line returns that saved text,
        // not the "ignored" passed on the way, and the next step up starts again at "three".
        Assert.Equal("three", h.Fetch("typing", true));
        Assert.Equal("two", h.Fetch("ignored", true));
        Assert.Equal("one", h.Fetch("ignored", true));
        Assert.Equal("typing", h.Fetch("ignored", true));
        Assert.Equal("three", h.Fetch("typing", true));
        // One step down from the newest line also ends the walk and gives back the saved text.
        Assert.Equal("typing", h.Fetch("ignored", false));
        Assert.Equal("typing", h.Fetch("typing", false));

        for (var i = 0; i < 150; i++)
        {
            Console.EvalInputString("line " + i);
        }

        // 153 lines have been entered by now. The list stays at MaxLines by dropping the oldest,
        // so the newest is still last.
        Assert.Equal(DebugConsole.History.MaxLines, h.history.Count);
        Assert.Equal("line 149", h.history[^1]);
        Console.EvalInputString(new string('x', 5000));
        Assert.Equal(DebugConsole.MaxInputLength, h.history[^1].Length);
    }

    /// <summary>
    /// Warnings and errors use short marks on screen and words in brackets when copied; the other
    /// kinds look the same in both. Output is marked line by line: the leading break in "\na\nb\n"
    /// disappears and the final one stays.
    /// </summary>
    [Theory]
    [InlineData(MessageType.NORMAL, "text", "text", "text")]
    [InlineData(MessageType.WARNING, "text", "* text", "[WARNING] text")]
    [InlineData(MessageType.ERROR, "text", "** text", "[ERROR] text")]
    [InlineData(MessageType.SYSTEM, "text", "# text", "# text")]
    [InlineData(MessageType.INPUT, "text", ">>> text", ">>> text")]
    [InlineData(MessageType.OUTPUT, "\na\nb\n", "= a\n= b\n", "= a\n= b\n")]
    public void Each_kind_of_message_shows_and_copies_in_its_own_form(MessageType type, string text, string display, string plain)
    {
        var message = DebugConsole.Message.Make(text, type);
        Assert.Equal(display, message.Display());
        Assert.Equal(plain, message.PlainText());
        Assert.Equal("<null>", DebugConsole.Message.Log(null).text);
    }

    [Fact]
    public void Repeats_show_twice_in_the_log_and_once_in_the_copy_log()
    {
        DebugConsole.Clear();
        DebugConsole.LogWarning("low memory");
        DebugConsole.LogWarning("low memory");
        DebugConsole.Log("done");

        Assert.Equal(["low memory", "low memory", "done"], Texts());
        // The repeated warning is merged in the copy text alone; the message list keeps both.
        Assert.Equal("[WARNING] low memory\ndone", Console.CopyLogText);
    }

    [Fact]
    public void Only_the_last_500_messages_stay_once_the_console_draws()
    {
        for (var i = 0; i < 600; i++)
        {
            DebugConsole.Log("m" + i);
        }

        // The trim happens in the frame, not while logging. Of 600 messages the first 100 go,
        // leaving m100 to m599.
        _world.Frames();

        Assert.Equal(500, Console.Messages.Count);
        Assert.Equal("m599", Console.Messages[^1].text);
    }

    /// <summary>Lines logged as characters reuse the lines the trim let go; a message read before stays as it was read.</summary>
    [Fact]
    public void Reused_lines_keep_the_last_500_and_never_change_a_message_already_read()
    {
        DebugConsole.Clear();
        for (var i = 0; i < 600; i++)
        {
            DebugConsole.LogText(("c" + i).AsSpan());
        }

        // No frame has run, so c0 is still there. It is read now so that its line can be reused
        // below while this copy is held.
        var first = Console.Messages[0];
        _world.Frames();
        for (var i = 600; i < 700; i++)
        {
            DebugConsole.LogText(("c" + i).AsSpan());
        }

        DebugConsole.Log("a string line");
        _world.Frames();

        Assert.Equal(("c0", MessageType.NORMAL), (first.text, first.type));
        // The first frame leaves c100 to c599. A hundred more lines and the string make 601, so
        // the second frame drops 101, leaving c201 to c699 (499 lines) and the string.
        Assert.Equal(Enumerable.Range(201, 499).Select(i => "c" + i).Append("a string line"), Texts());
    }

    [Fact]
    public void Lines_from_other_threads_wait_for_the_main_thread()
    {
        // Reads the instance on this thread first, so the worker's log call is not the first to
        // reach for it.
        _ = Console;
        var worker = new Thread(() => DebugConsole.Log("from a worker"));
        worker.Start();
        worker.Join();

        // No frame is run: reading the messages on the main thread is enough to bring in the
        // waiting line.
        Assert.Contains("from a worker", Texts());
    }

    /// <summary>
    /// The frame wraps at 999, so 998 stays and 999 becomes 0; 2,000,000,123 less 999 × 2,002,002
    /// leaves 125. Milliseconds are not padded either, so 7.30 means 7 seconds and 30 milliseconds.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, "0:0:0.0-0:")]
    [InlineData(23, 59, 59, 999, 998, "23:59:59.999-998:")]
    [InlineData(9, 5, 7, 30, 999, "9:5:7.30-0:")]
    [InlineData(12, 10, 0, 5, 2_000_000_123, "12:10:0.5-125:")]
    public void The_prefix_gives_the_time_without_padding_and_the_frame_modulo_999(int h, int m, int s, int ms, int frame, string prefix) =>
        Assert.Equal(prefix, OutLog.Prefix(new DateTime(2026, 3, 4, h, m, s, ms), frame));

    [Fact]
    public void Forwarded_lines_get_the_time_and_frame_prefix_once_and_errors_bring_their_stack()
    {
        OutLog.Now = static () => new DateTime(2026, 1, 2, 3, 4, 5, 67);
        // No frame runs inside this test, so the count read here still holds when OutLog builds
        // its own prefixes.
        var frame = Time.FrameCount % 999;
        var prefix = $"3:4:5.67-{frame}:";
        Assert.Equal(prefix, OutLog.Prefix(OutLog.Now(), Time.FrameCount));

        var outLog = new SceneObject("out").AddComponent<OutLog>();
        DebugConsole.Clear();
        outLog.HandleLog(LogLevel.Warning, "careful", "ignored stack");
        outLog.HandleLog(LogLevel.Error, "boom", "at Game.Run()");
        OutLog.FormatString2DebugConsole(prefix + " already prefixed");

        // The warning's stack is dropped, the error's becomes a prefixed line of its own, and text
        // that already has a prefix does not get a second one.
        Assert.Equal([prefix + " careful", prefix + " boom", prefix + " at Game.Run()", prefix + " already prefixed"], Texts());
    }

    [Fact]
    public void Every_log_line_reaches_the_console_through_the_scene_component()
    {
        _ = new SceneObject("out").AddComponent<OutLog>();
        Log.Info("hello console");
        var worker = new Thread(() => Log.Info("hello from a worker"));
        worker.Start();
        worker.Join();
        // The worker has ended before the frame runs, so its line is already waiting when the main
        // thread forwards it.
        _world.Frames();

        // Compares the endings alone, because the prefix here comes from the real clock.
        Assert.Contains(Texts(), t => t.EndsWith(" hello console", StringComparison.Ordinal));
        Assert.Contains(Texts(), t => t.EndsWith(" hello from a worker", StringComparison.Ordinal));
    }

    [Fact]
    public void Watch_variables_register_by_name_and_print_their_value()
    {
        var a = new WatchVar<int>("hp", 10);
        var b = new WatchVar<string?>("name", null);
        Assert.Equal("10", a.ToString());
        Assert.Equal("<null>", b.ToString());
        DebugConsole.UnRegisterWatchVar(b);
        a.Value = 12;
        // ToString reads the value when called, so the change from 10 to 12 shows without
        // registering again.
        Assert.Equal("12", a.ToString());
    }

    [Fact]
    public void The_frame_counter_reads_the_mean_rate_of_each_half_second()
    {
        var fps = new FPSCounter();
        for (var i = 0; i < 4; i++)
        {
            // Four steps of 0.125 add up to exactly 0.5 in binary, which closes the interval. The
            // rate is 1 / 0.125 = 8, and the frame count starts again from 0.
            fps.Step(0.125f, 1f);
        }

        Assert.Equal(8f, fps.current);
        Assert.Equal(0, fps.frames);

        for (var i = 0; i < 4; i++)
        {
            fps.Step(0.125f, 0.5f);
        }

        // The second argument scales the rate: 0.5 / 0.125 = 4. The step of zero length that
        // follows must not be divided by, and leaves the last reading in place.
        Assert.Equal(4f, fps.current);
        fps.Step(0f, 1f);
        Assert.Equal(4f, fps.current);
    }
}
