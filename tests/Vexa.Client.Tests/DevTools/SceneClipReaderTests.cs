/*
 * Feeds small JSON clips to SceneClipReader and checks what comes back: a filled clip when the
 * text is sound, or null with an error in the log when one part cannot be read.
 */
using System.Text.Json;
using Vexa.Client.DevTools;
using Vexa.Engine;
using Vexa.Engine.Animation;

namespace Vexa.Client.Tests.DevTools;

public sealed class SceneClipReaderTests
{
    [Fact]
    public void A_clip_in_a_scene_reads_its_wrap_mode_length_events_in_time_order_and_curves()
    {
        using var doc = JsonDocument.Parse("""
            { "name": "skill07", "length": 3, "wrapMode": "Once",
              "events": [ { "time": 0.5, "functionName": "OnEndEvent" }, { "time": 0.2, "functionName": "OnStartEvent" } ],
              "curves": [ { "path": "Body", "property": "localPosition.x", "keys": [[0, 0], [2, 4]] } ] }
            """);
        var clip = SceneClipReader.Read(doc.RootElement)!;
        Assert.Equal("skill07", clip.Name);
        Assert.Equal(WrapMode.Once, clip.wrapMode);
        Assert.Equal(3f, clip.length);
        // The JSON lists the event at 0.5 before the one at 0.2, so this order shows that the
        // reader sorts by time.
        Assert.Equal(["OnStartEvent", "OnEndEvent"], clip.events.Select(e => e.functionName));
        // The keys run from 0 at time 0 to 4 at time 2, so time 1 gives 2.
        Assert.Equal(2f, clip.GetBone("Body").PositionX!.Evaluate(1f), 4);
    }

    /// <summary>
    /// Each case breaks one thing: no name, an unknown wrap mode, a time that is not a number, an
    /// unknown property, and a key with one number instead of two.
    /// </summary>
    [Theory]
    [InlineData("""{ "length": 1 }""")]
    [InlineData("""{ "name": "a", "wrapMode": "Sometimes" }""")]
    [InlineData("""{ "name": "a", "events": [ { "time": "soon", "functionName": "x" } ] }""")]
    [InlineData("""{ "name": "a", "curves": [ { "property": "colour.r", "keys": [[0, 1]] } ] }""")]
    [InlineData("""{ "name": "a", "curves": [ { "property": "localScale.y", "keys": [[0]] } ] }""")]
    public void A_clip_that_cannot_be_read_is_logged_and_left_out(string json)
    {
        using var log = new LogCapture();
        using var doc = JsonDocument.Parse(json);
        Assert.Null(SceneClipReader.Read(doc.RootElement));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("is left out", StringComparison.Ordinal));
    }
}
