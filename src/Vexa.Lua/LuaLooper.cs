using Vexa.Engine;

namespace Vexa.Lua;

/// <summary>
/// The frame-driver component: once given a state it raises the script beats from Update, LateUpdate and
/// FixedUpdate. A script error in a beat is thrown from that step; the engine logs it and the next frame runs.
/// </summary>
public sealed class LuaLooper : Behaviour
{
    private LuaBeats? _beats;

    public LuaState? State { get; private set; }

    /// <summary>Fetches the beat tables of <paramref name="state"/>; throws when one is missing.</summary>
    public void Attach(LuaState state)
    {
        _beats?.Dispose();
        _beats = new LuaBeats(state);
        State = state;
    }

    protected override void Update()
    {
        if (_beats is not null && State is { IsDisposed: false })
        {
            _beats.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
        }
    }

    protected override void LateUpdate()
    {
        if (_beats is not null && State is { IsDisposed: false })
        {
            _beats.LateUpdate();
        }
    }

    protected override void FixedUpdate()
    {
        if (_beats is not null && State is { IsDisposed: false })
        {
            _beats.FixedUpdate(Time.FixedDeltaTime);
        }
    }

    protected override void OnDestroy()
    {
        if (State is { IsDisposed: false })
        {
            _beats?.Dispose();
        }

        _beats = null;
        State = null;
    }
}
