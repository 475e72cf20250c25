namespace Vexa.Client.DevTools;

/// <summary>
/// The sample flows the sample scripts know (their SampleFlows table), so a misspelt VEXA_SAMPLE_FLOW is
/// reported before the start road instead of in the world stage.
/// </summary>
public static class SampleFlowNames
{
    public const string Variable = "VEXA_SAMPLE_FLOW";

    public static readonly IReadOnlyList<string> All = new[]
    {
        "camera", "crowd", "cutscene", "devtools", "field", "fight", "helpers", "move", "platform", "relogin", "world",
    };

    /// <summary>Null when the flow is empty (the start road) or known; otherwise the line that says so.</summary>
    public static string? Problem(string? flow) =>
        string.IsNullOrEmpty(flow) || All.Contains(flow, StringComparer.Ordinal)
            ? null
            : Variable + "=" + flow + " is not a sample flow; the flows are: " + string.Join(", ", All) + " (unset it for the start road)";
}
