using System.Numerics;

namespace Vexa.Engine.Rendering;

/// <summary>A world-space line of the debug drawing.</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color);

/// <summary>
/// World-space debug lines: each line is drawn by the cameras of the next render and then forgotten, so
/// code that wants a line to stay draws it every frame.
/// </summary>
public static class DebugDraw
{
    private static List<DebugLine> Pending => EngineHost.Current.GetService(static _ => new LineList()).Items;

    public static void Line(Vector3 from, Vector3 to, Color color) => Pending.Add(new DebugLine(from, to, color));

    /// <summary>Moves the lines drawn so far into <paramref name="into"/> (cleared first).</summary>
    internal static void TakeInto(List<DebugLine> into)
    {
        into.Clear();
        var pending = EngineHost.Current.TryGetService<LineList>();
        if (pending is null || pending.Items.Count == 0)
        {
            return;
        }

        into.AddRange(pending.Items);
        pending.Items.Clear();
    }

    private sealed class LineList
    {
        public List<DebugLine> Items { get; } = new();
    }
}
