using Vexa.Client.Data;

namespace Vexa.Client.Tests.World;

/// <summary>What the stage scripts call back into: records every stage callback and adds the planned steps in "onEnter".</summary>
public static class StageSpy
{
    public static List<string> Calls { get; } = new();

    /// <summary>Steps "onEnter" adds, by stage name: (name, frames to finish, weight).</summary>
    internal static Dictionary<string, (string Name, int Frames, int Weight)[]> Plans { get; } = new();

    /// <summary>The second argument "onEnter" received (the manager, the loading screen or the loader).</summary>
    internal static object? LastEnterArgument { get; private set; }

    internal static LoadStageAsync? LastLoader { get; private set; }

    public static void Note(string what) => Calls.Add(what);

    public static void Enter(string stage, object? first, object? second)
    {
        Calls.Add(stage + ".onEnter");
        LastEnterArgument = first;
        var loader = (second ?? first) as LoadStageAsync;
        LastLoader = loader;
        if (loader is null || !Plans.TryGetValue(stage, out var plan))
        {
            return;
        }

        foreach (var (name, frames, weight) in plan)
        {
            loader.AddLoader(new SpyStep(name, frames), weight);
        }
    }

    internal static void Reset()
    {
        Calls.Clear();
        Plans.Clear();
        LastEnterArgument = null;
        LastLoader = null;
    }
}
