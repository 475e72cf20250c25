/*
 * Pins down the text format of drive scripts and the rule for switch addresses, without running a
 * game. DriveScript.Parse turns each line into a step with a kind and its operands, or throws a
 * DriveFormatException that carries the line number. DriveScript.Load adds a size limit for files,
 * and RoadDriver.TrySwitchUrl builds the address for a switch step from the server link. The
 * accepted and refused lines here are the contract that existing drive scripts rely on, so a
 * parser change has to keep both sets.
 */
using Vexa.Client.DevTools;
using Vexa.Client.UI;
using Vexa.Engine;

namespace Vexa.Client.Tests.DevTools;

public sealed class DriveScriptTests
{
    /// <summary>
    /// A box line splits at its last arrow, so "box a -&gt; b -&gt; Yes" has the text "a -&gt; b"
    /// and the answer Yes. The question mark in "box?" sets Optional and is not part of the text.
    /// </summary>
    [Theory]
    [InlineData("box 完整资源共 -> OK", DriveStepKind.Box, "完整资源共", "OK", false)]
    [InlineData("box? Retry later -> Cancel", DriveStepKind.Box, "Retry later", "Cancel", true)]
    [InlineData("box a -> b -> Yes", DriveStepKind.Box, "a -> b", "Yes", false)]
    [InlineData("log Stage WorldStage.onShow", DriveStepKind.Log, "Stage WorldStage.onShow", null, false)]
    [InlineData("click Canvas/Panel/Button", DriveStepKind.Click, "Canvas/Panel/Button", null, false)]
    [InlineData("screenshot out/console.png", DriveStepKind.Screenshot, "out/console.png", null, false)]
    [InlineData("gui Change Main Stage", DriveStepKind.Gui, "Change Main Stage", null, false)]
    public void Text_steps_keep_their_text(string line, DriveStepKind kind, string text, string? answer, bool optional)
    {
        var step = Assert.Single(DriveScript.Parse(line));
        Assert.Equal(kind, step.Kind);
        Assert.Equal(text, step.Text);
        Assert.Equal(optional, step.Optional);
        if (answer is not null)
        {
            Assert.Equal(Enum.Parse<DialogResult>(answer), step.Answer);
        }

        // ToString must give back the exact input line, because the driver's log messages quote
        // steps in this form.
        Assert.Equal(line, step.ToString());
    }

    /// <summary>
    /// Zero is a valid number of seconds, and whole numbers are read as well as fractions.
    /// </summary>
    [Theory]
    [InlineData("pause 2.5", DriveStepKind.Pause, 2.5)]
    [InlineData("wait 1", DriveStepKind.Wait, 1.0)]
    [InlineData("timeout 0", DriveStepKind.Timeout, 0.0)]
    public void Timed_steps_read_seconds(string line, DriveStepKind kind, double seconds)
    {
        var step = Assert.Single(DriveScript.Parse(line));
        Assert.Equal(kind, step.Kind);
        Assert.Equal(seconds, step.Seconds);
    }

    /// <summary>
    /// The offset is taken from the end of the line, so a path may hold spaces: "Main Panel/Skill
    /// Button 0 40" leaves "Main Panel/Skill Button" as the path and (0, 40) as the offset.
    /// </summary>
    [Theory]
    [InlineData("drag SkillStickPanel/skill_1002 60 -25.5", "SkillStickPanel/skill_1002", 60f, -25.5f)]
    [InlineData("drag Main Panel/Skill Button 0 40", "Main Panel/Skill Button", 0f, 40f)]
    public void Drags_keep_their_path_and_read_the_last_two_words_as_the_offset(string line, string path, float dx, float dy)
    {
        var step = Assert.Single(DriveScript.Parse(line));
        Assert.Equal((DriveStepKind.Drag, path, new System.Numerics.Vector2(dx, dy)), (step.Kind, step.Text, step.Offset));
    }

    [Fact]
    public void Keys_switches_and_the_ends_parse_and_comments_and_blank_lines_are_skipped()
    {
        var steps = DriveScript.Parse("# a comment\r\n\nkey F12\n  switch game-drop on  \nquit\nends\n");
        Assert.Collection(
            steps,
            s => Assert.Equal((DriveStepKind.Key, KeyCode.F12, 3), (s.Kind, s.Key, s.Line)),
            s => Assert.Equal((DriveStepKind.Switch, "game-drop", "on"), (s.Kind, s.Text, s.Value)),
            s => Assert.Equal(DriveStepKind.Quit, s.Kind),
            s => Assert.Equal(DriveStepKind.Ends, s.Kind));
    }

    [Theory]
    [InlineData("jump 3", 1)]
    [InlineData("box no arrow", 1)]
    [InlineData("box  -> OK", 1)]
    [InlineData("box text -> Maybe", 1)]
    [InlineData("box text -> 2", 1)]
    [InlineData("log", 1)]
    [InlineData("click", 1)]
    [InlineData("gui", 1)]
    [InlineData("key F99", 1)]
    [InlineData("key 293", 1)]
    [InlineData("key f12", 1)]
    [InlineData("wait soon", 1)]
    [InlineData("wait -1", 1)]
    [InlineData("pause 1e9", 1)]
    [InlineData("switch game-drop", 1)]
    [InlineData("switch a b c", 1)]
    [InlineData("quit now", 1)]
    [InlineData("drag Panel/Button 40", 1)]
    [InlineData("drag 40 -20", 1)]
    [InlineData("drag Panel/Button far 0", 1)]
    [InlineData("drag Panel/Button NaN 0", 1)]
    [InlineData("# fine\nlog ok\n\nends later", 4)]
    public void Bad_lines_are_refused_with_their_line_number(string text, int line)
    {
        var ex = Assert.Throws<DriveFormatException>(() => DriveScript.Parse(text));
        Assert.Equal(line, ex.Line);
        Assert.StartsWith($"line {line}: ", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Files_past_the_step_or_size_limit_are_refused()
    {
        // Each step takes one line, so the first step past the limit is on line MaxSteps + 1, and
        // exactly MaxSteps steps still parse.
        var many = string.Join('\n', Enumerable.Repeat("wait 0", DriveScript.MaxSteps + 1));
        Assert.Equal(DriveScript.MaxSteps + 1, Assert.Throws<DriveFormatException>(() => DriveScript.Parse(many)).Line);
        Assert.Equal(DriveScript.MaxSteps, DriveScript.Parse(string.Join('\n', Enumerable.Repeat("wait 0", DriveScript.MaxSteps))).Count);

        var path = Path.GetTempFileName();
        try
        {
            // The two leading characters push the file to MaxBytes + 2 bytes. The content is one
            // comment line, which would parse without error, so the refusal can come only from the
            // size.
            File.WriteAllText(path, "# " + new string('x', (int)DriveScript.MaxBytes));
            Assert.Contains("larger than", Assert.Throws<DriveFormatException>(() => DriveScript.Load(path)).Message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Scheme, host and port are kept while the path is replaced, so "/serverlist" does not appear
    /// in the result. Name and value are escaped: "a/b" becomes "a%2Fb" and "x&amp;y" becomes
    /// "x%26y", which keeps them from adding a path segment or a second query value. Public hosts,
    /// private network addresses and an empty link are refused.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:18080/serverlist", "game-drop", "on", "http://127.0.0.1:18080/__switch/game-drop?value=on")]
    [InlineData("http://localhost:9000/x", "res.stall", "5", "http://localhost:9000/__switch/res.stall?value=5")]
    [InlineData("http://[::1]:18080/", "a/b", "x&y", "http://[::1]:18080/__switch/a%2Fb?value=x%26y")]
    [InlineData("https://games.example.com/serverlist", "game-drop", "on", null)]
    [InlineData("http://10.0.0.5:18080/serverlist", "game-drop", "on", null)]
    [InlineData("", "game-drop", "on", null)]
    public void Switches_go_to_the_settings_host_on_loopback_only(string serverLink, string name, string value, string? expected)
    {
        var ok = RoadDriver.TrySwitchUrl(serverLink, name, value, out var url, out var why);
        Assert.Equal(expected is not null, ok);
        if (expected is null)
        {
            // A refusal must come with a reason, and url is not looked at in that case.
            Assert.NotEmpty(why);
        }
        else
        {
            Assert.Equal(expected, url.AbsoluteUri);
        }
    }
}
