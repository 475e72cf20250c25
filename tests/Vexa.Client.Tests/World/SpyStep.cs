/*
 * Stands in for a real load step by counting MoveNext calls: the first one logs the start, and the
 * one that reaches the frame count logs the finish, raises the finish event and returns false.
 */
using Vexa.Client.Data;

namespace Vexa.Client.Tests.World;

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

        // Moving the count one past _frames makes the finish fire once, however often MoveNext is
        // called afterwards. With zero frames, start and finish both happen in the first call, and
        // the division above is never reached.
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
