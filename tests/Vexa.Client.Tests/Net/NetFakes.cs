using System.Collections.Concurrent;
using Vexa.Client.Core;
using Vexa.Client.Net;

namespace Vexa.Client.Tests.Net;

/// <summary>A clock that moves only when told to.</summary>
internal sealed class FakeNetClock : INetClock
{
    public long NowMilliseconds { get; set; }
}

/// <summary>Timers that fire only when the test says so.</summary>
internal sealed class FakeTimerFactory : INetTimerFactory
{
    public List<FakeTimer> Timers { get; } = new();

    public IEnumerable<FakeTimer> Live => Timers.Where(t => !t.Disposed);

    public IDisposable StartPeriodic(Action callback, int dueMs, int periodMs)
    {
        var timer = new FakeTimer(callback, dueMs, periodMs);
        Timers.Add(timer);
        return timer;
    }

    public void FireAll()
    {
        foreach (var t in Live.ToList())
        {
            t.Callback();
        }
    }

    internal sealed class FakeTimer(Action callback, int dueMs, int periodMs) : IDisposable
    {
        public Action Callback { get; } = callback;

        public int DueMs { get; } = dueMs;

        public int PeriodMs { get; } = periodMs;

        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }
}

/// <summary>Collects the link events raised through the observer's sink.</summary>
internal sealed class EventSink : IDisposable
{
    public ConcurrentQueue<(int Code, ByteBuffer Buffer)> Events { get; } = new();

    public EventSink()
    {
        ConnectObserver.ResetStatics();
        ConnectObserver.eventListener = (code, buffer) => Events.Enqueue((code, buffer));
    }

    public int[] Codes => Events.Select(e => e.Code).ToArray();

    public void Dispose() => ConnectObserver.ResetStatics();
}

/// <summary>Records every call into the scripts, in order.</summary>
internal sealed class SpyScripts : IScriptCaller
{
    public List<(string Name, object?[] Args)> Calls { get; } = new();

    /// <summary>The bytes of each call's buffer argument as it was during the call (message buffers are pooled after it).</summary>
    public List<byte[]?> BufferBytes { get; } = new();

    public Action<string, object?[]>? OnCall { get; set; }

    public object?[]? CallMethod(string module, string function, object?[] args)
    {
        var name = module + "." + function;
        Calls.Add((name, args));
        BufferBytes.Add(args.Length > 1 && args[1] is ByteBuffer buffer ? buffer.ToBytes() : null);
        OnCall?.Invoke(name, args);
        return Array.Empty<object?>();
    }

    public int[] SocketCodes => Calls.Where(c => c.Name == "Network.OnSocket").Select(c => (int)c.Args[0]!).ToArray();
}
