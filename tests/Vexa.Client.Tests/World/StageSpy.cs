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

/// <summary>A load step that takes a set number of steps, recording its start and finish in the spy's calls.</summary>
internal sealed class SpyStep : ALoadOperation
{
    private readonly string _name;
    private readonly int _frames;
    private int _moves;

    public SpyStep(string name, int frames)
    {
        _name = name;
        _frames = frames;
    }

    public override bool MoveNext()
    {
        if (!hasLoaded)
        {
            hasLoaded = true;
            OnLoad();
        }

        if (_moves < _frames)
        {
            _moves++;
            progress = _moves / (float)_frames;
        }

        if (!IsDone())
        {
            return true;
        }

        if (_moves == _frames)
        {
            _moves++;
            StageSpy.Calls.Add("step " + _name + " done");
            onFinishEvent();
        }

        return false;
    }

    public override void OnLoad() => StageSpy.Calls.Add("step " + _name + " start");

    public override bool IsDone() => _moves >= _frames;

    public override T? GetAsset<T>() where T : class => null;
}
