/*
 * Exposes schema loading, encoding and decoding to Lua scripts under two module names that share
 * the same three handlers. Each registered function passes its script-visible name as what, which
 * ends up at the front of error messages. Load fills the schema store of the LuaState; Encode and
 * Decode look up a type there and run PbEncoder or PbDecoder, so a type must be loaded before it
 * is used. The handlers read arguments from stack index 1 upwards, push one result and return the
 * result count.
 */
using static Vexa.Lua.Native.LuaNative;

namespace Vexa.Lua.Protobuf;

/// <summary>
/// The script modules pb (load/encode/decode) and protobuf_c (register/encode/decode), over one schema
/// store per state. Type names may carry a leading ".". Malformed input raises a Lua error.
/// </summary>
internal static class PbModule
{
    /// <summary>
    /// Leaves the new module table on top of the stack for the caller, as does PushProtobufC.
    /// </summary>
    public static void PushPb(LuaState state, nint l)
    {
        lua_newtable(l);
        state.SetHostFunction(-1, "load", static (l, s) => Load(l, s, "pb.load"), 1);
        state.SetHostFunction(-1, "encode", static (l, s) => Encode(l, s, "pb.encode"), 2);
        state.SetHostFunction(-1, "decode", static (l, s) => Decode(l, s, "pb.decode"), 2);
    }

    public static void PushProtobufC(LuaState state, nint l)
    {
        lua_newtable(l);
        state.SetHostFunction(-1, "register", static (l, s) => Load(l, s, "protobuf_c.register"), 1);
        state.SetHostFunction(-1, "encode", static (l, s) => Encode(l, s, "protobuf_c.encode"), 2);
        state.SetHostFunction(-1, "decode", static (l, s) => Decode(l, s, "protobuf_c.decode"), 2);
    }

    private static int Load(nint l, LuaState s, string what)
    {
        if (lua_type(l, 1) != TString)
        {
            throw new LuaBindingException($"{what}: descriptor set bytes (string) expected, got {LuaState.TypeName(l, 1)}");
        }

        try
        {
            s.Protobuf.Load(LuaState.ReadSpan(l, 1));
        }
        catch (LuaBindingException ex)
        {
            // Messages that already start with "pb.load" have that name replaced, so a failure
            // through protobuf_c.register reports the function the script called. Other messages
            // get the name put in front.
            throw new LuaBindingException(ex.Message.StartsWith("pb.load", StringComparison.Ordinal) ? ex.Message.Replace("pb.load", what) : $"{what}: {ex.Message}");
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or ArgumentException or InvalidOperationException)
        {
            // A descriptor the checks above did not foresee still fails as the module's own error.
            throw new LuaBindingException($"{what}: invalid descriptor set ({ex.GetType().Name})");
        }

        lua_pushboolean(l, 1);
        return 1;
    }

    private static int Encode(nint l, LuaState s, string what)
    {
        try
        {
            var message = s.Protobuf.Find(TypeName(l, what));
            if (lua_type(l, 2) != TTable)
            {
                throw new LuaBindingException($"table expected, got {LuaState.TypeName(l, 2)}");
            }

            var w = s.PbWriterInstance;
            // The writer is shared by all encodes of this state, and a call that failed midway
            // leaves its partial bytes there, so it is cleared before each use.
            w.Reset();
            PbEncoder.Encode(l, 2, message, w);
            PushBytes(l, w.Written);
            return 1;
        }
        catch (LuaBindingException ex)
        {
            // Throws inside the try block omit the function name, because it is added here once,
            // for errors from the type lookup and the encoder alike.
            throw new LuaBindingException($"{what}: {ex.Message}");
        }
    }

    private static int Decode(nint l, LuaState s, string what)
    {
        try
        {
            var message = s.Protobuf.Find(TypeName(l, what));
            if (lua_type(l, 2) != TString)
            {
                throw new LuaBindingException($"bytes (string) expected, got {LuaState.TypeName(l, 2)}");
            }

            // The decoder leaves the finished table on top of the stack, which makes it the single
            // result returned.
            PbDecoder.Decode(l, LuaState.ReadSpan(l, 2), message);
            return 1;
        }
        catch (LuaBindingException ex)
        {
            throw new LuaBindingException($"{what}: {ex.Message}");
        }
    }

    /// <summary>
    /// Requires a real string, so a number is not accepted as a type name. It must be called inside
    /// the callers' try blocks, which add the function name to its error.
    /// </summary>
    private static string TypeName(nint l, string what) =>
        lua_type(l, 1) == TString ? LuaState.ReadString(l, 1)! : throw new LuaBindingException($"message type name expected, got {LuaState.TypeName(l, 1)}");
}
