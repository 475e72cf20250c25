using Vexa.Lua;

namespace Vexa.Client.Net;

/// <summary>
/// The scripts' side of the buffer: New, and the byte-string members read and written in place. A write buffer the
/// scripts made and sent comes back as their next new one: at the send, what the scripts still hold of it is
/// pointed at one closed stand-in (so it fails as a sent buffer always did), and the buffer starts empty again.
/// A steady trickle of script sends (the heartbeat, move reports) so makes no garbage.
/// </summary>
public sealed partial class ByteBuffer
{
    // More than a frame's sends are rare; beyond these, sent buffers are left to the collector.
    private const int MaxKeptScriptBuffers = 16;

    // What every buffer taken back from the scripts (sent, or a received frame's once dispatched) reads as there:
    // closed for good, never handed out.
    private static readonly ByteBuffer ClosedStandIn = new(pooled: false) { _closed = true };

    // Set while the scripts may hold this buffer and it may come back to them once sent.
    private ScriptBuffers? _scripts;

    /// <summary>Binds New, WriteBuffer and ReadPbBuffer on the scripts' class for <paramref name="state"/>.</summary>
    public static LuaClassBuilder BindForScripts(LuaClassBuilder builder, LuaState state)
    {
        var kept = new ScriptBuffers(state);
        return builder
            .StaticFunction("New", (l, s) => New(l, s, kept))
            .Function("WriteBuffer", static (l, _) => WriteBuffer(l), 2)
            .Function("ReadPbBuffer", static (l, _) => ReadPbBuffer(l), 1);
    }

    /// <summary>
    /// The network took a buffer into its queue: it is the host's now, so it is never handed to the scripts
    /// as a new one.
    /// </summary>
    internal void KeptByHost() => _scripts = null;

    /// <summary>Called once the buffer's bytes are sent and it is closed.</summary>
    internal void Sent()
    {
        if (_scripts is not { } kept)
        {
            return;
        }

        // Only a buffer whose script references now read as the stand-in may be handed out again (not when sent
        // off the scripts' thread, nor once their state is gone).
        _scripts = null;
        if (TakeBackFrom(kept.State) && kept.Free.Count < MaxKeptScriptBuffers)
        {
            kept.Free.Push(this);
        }
    }

    /// <summary>
    /// Points what <paramref name="state"/>'s scripts hold of this buffer at the closed stand-in, so the host may
    /// hand it out again at once. False when that cannot be known: no state, off its thread, the state gone, or
    /// it holds none of the buffer (the host did not hand it to these scripts).
    /// </summary>
    internal bool TakeBackFrom(LuaState? state) => state is not null && state.Repoint(this, ClosedStandIn);

    private static int New(nint l, LuaState s, ScriptBuffers kept)
    {
        // A byte string makes a read buffer over a copy; none (or nil) a write buffer.
        if (LuaArgs.Bytes(l, 1) is { } bytes)
        {
            LuaArgs.PushObject(s, l, new ByteBuffer(bytes));
            return 1;
        }

        ByteBuffer buffer;
        if (kept.Free.TryPop(out var sent))
        {
            sent._writer = RentWriter();
            sent._closed = false;
            buffer = sent;
        }
        else
        {
            buffer = new ByteBuffer();
        }

        buffer._scripts = kept;
        LuaArgs.PushObject(s, l, buffer);
        return 1;
    }

    private static int WriteBuffer(nint l)
    {
        var self = LuaArgs.Self<ByteBuffer>(l);
        if (LuaArgs.IsString(l, 2))
        {
            self.WriteSpan(LuaArgs.Utf8(l, 2));
        }
        else
        {
            // nil writes nothing; anything else fails as a byte string argument does.
            self.WriteBuffer(LuaArgs.Bytes(l, 2));
        }

        return 0;
    }

    private static int ReadPbBuffer(nint l)
    {
        LuaArgs.PushBytes(l, LuaArgs.Self<ByteBuffer>(l).ReadRest());
        return 1;
    }

    private sealed class ScriptBuffers(LuaState state)
    {
        public LuaState State { get; } = state;

        public Stack<ByteBuffer> Free { get; } = new();
    }
}
