/*
 * Checks the host's list of sample flow names against the Lua table that declares them, and the
 * message given for a name outside that list.
 */
using System.Text.RegularExpressions;
using Vexa.Client.DevTools;

namespace Vexa.Client.Tests.DevTools;

public sealed class SampleFlowNamesTests
{
    [Fact]
    public void TheHostKnowsTheFlowsOfTheSampleScriptsTable()
    {
        var file = Path.Combine(TestPaths.SampleText, "..", "lua", "Logic", "SampleFlows.lua");
        var text = File.ReadAllText(file);
        // The slice ends at the first closing brace that starts a line, so braces of nested tables
        // have to be indented.
        var start = text.IndexOf("SampleFlows = {", StringComparison.Ordinal) + "SampleFlows = {".Length;
        var table = text[start..text.IndexOf("\n}", start, StringComparison.Ordinal)];
        // Takes the keys that open a line as "name = {". Both sides are sorted ordinally, so order
        // is ignored but a missing, extra or repeated name fails.
        var names = Regex.Matches(table, @"^\s*(\w+) = \{", RegexOptions.Multiline).Select(m => m.Groups[1].Value).Order(StringComparer.Ordinal);
        Assert.Equal(names, SampleFlowNames.All.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Null and empty pass as no choice made; "World" fails although "world" passes, because case
    /// counts.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("world", false)]
    [InlineData("fight", false)]
    [InlineData("wrold", true)]
    [InlineData("World", true)]
    public void OnlyAnUnknownFlowIsAProblemAndTheLineListsTheFlows(string? flow, bool problem)
    {
        var line = SampleFlowNames.Problem(flow);
        Assert.Equal(problem, line is not null);
        if (line is not null)
        {
            Assert.StartsWith("VEXA_SAMPLE_FLOW=" + flow + " is not a sample flow", line, StringComparison.Ordinal);
            Assert.All(SampleFlowNames.All, name => Assert.Contains(name, line, StringComparison.Ordinal));
        }
    }
}
