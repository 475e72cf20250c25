/*
 * Lets Lua code create, fill and send byte buffers, and checks which C# objects lie behind the
 * script's references. The first test sends to a loopback peer and compares the bytes received;
 * the second needs no connection, as it only looks at which buffers are handed out. DoString
 * returns the C# object behind a Lua value, so identity is checked in C#, while Lua's own
 * comparison tells the references apart.
 */
using Vexa.Client.Core;
using Vexa.Client.Net;
using Vexa.Client.Tests.Net;

namespace Vexa.Client.Tests.Lua;

/// <summary>
/// Buffers the scripts send are handed back to them as new ones: each frame on the wire carries only its own
/// bytes, and what a script kept of a sent buffer stays closed whatever the buffer holds next.
/// </summary>
public sealed class ScriptSendTests : IDisposable
{
    private readonly ScriptWorld _world = new();
    private readonly LoopbackPeer _peer = new();

    public ScriptSendTests()
    {
        NetworkManager.ResetStatics();
        _world.MainScript();
    }

    public void Dispose()
    {
        NetworkManager.ResetStatics();
        _world.Dispose();
        _peer.Dispose();
    }

    [Fact]
    public void A_sent_buffer_comes_back_empty_and_what_the_script_kept_of_it_stays_closed()
    {
        Assert.True(_world.Start());
        var manager = AppFacade.Instance.AddManager<NetworkManager>();
        manager.socket.SendConnect("127.0.0.1", _peer.Port);
        _peer.Accept();
        // Both ends must be connected before the script sends.
        LoopbackPeer.WaitFor(() => manager.socket.IsConnected, "connect");
        var lua = _world.Lua.mainLua!;

        lua.DoString("Net = Vexa.LuaHelper.GetNetManager(); First = Vexa.ByteBuffer.New(); First:WriteInt(0x01020304); First:WriteString('secret')");
        var made = lua.DoString("return First")[0];
        lua.DoString("Net:SendMessage(First); Second = Vexa.ByteBuffer.New()");
        // The same C# object now serves Second, yet the next check finds First == Second false in
        // Lua: the object is reused, the script's reference to it is not.
        Assert.Same(made, lua.DoString("return Second")[0]);
        Assert.Equal([0.0, "", false], lua.DoString("return Second.Length, Second:ToBytes(), First == Second"));

        lua.DoString("Second:WriteShort(7); Second:WriteBuffer('ab'); Net:SendMessage(Second)");
        // WriteInt puts the low byte first (4 3 2 1), WriteString puts a two-byte length (6 0)
        // before its text, WriteShort gives 7 0, and WriteBuffer adds its bytes bare. That makes 4
        // + 2 + 6 + 2 + 2 = 16 bytes, with nothing between the two messages.
        Assert.Equal([4, 3, 2, 1, 6, 0, .. "secret"u8, 7, 0, (byte)'a', (byte)'b'], _peer.Receive(16));

        // Every use of a kept reference fails as a sent buffer's always did, also once the buffer is new again.
        lua.DoString("Third = Vexa.ByteBuffer.New(); Third:WriteInt(9)");
        Assert.Same(made, lua.DoString("return Third")[0]);
        var kept = lua.DoString("""
            local uses = {
              function() return First.Length end, function() First:WriteInt(1) end, function() return First:ToBytes() end,
              function() return Second:ReadPbBuffer() end, function() Second:WriteBuffer('x') end, function() Net:SendMessage(Second) end,
            }
            local out = {}
            for i, use in ipairs(uses) do
              local ok, err = pcall(use)
              out[i] = ok and 'worked' or (string.find(tostring(err), 'closed', 1, true) and 'closed' or tostring(err))
            end
            return table.concat(out, ' '), Third.Length
            """);
        // Third's length is still the 4 bytes of its WriteInt, so the failed writes through First
        // and Second did not reach the object they share with it.
        Assert.Equal(["closed closed closed closed closed closed", 4.0], kept);
    }

    [Fact]
    public void Read_buffers_and_buffers_the_network_queued_are_not_handed_out_again()
    {
        Assert.True(_world.Start());
        AppFacade.Instance.AddManager<NetworkManager>();
        var lua = _world.Lua.mainLua!;
        lua.DoString("Net = Vexa.LuaHelper.GetNetManager(); Read = Vexa.ByteBuffer.New('abc'); Queued = Vexa.ByteBuffer.New(); Queued:WriteShort(1)");
        var read = lua.DoString("return Read")[0];
        var queued = (ByteBuffer)lua.DoString("return Queued")[0]!;
        // The buffer enters the event queue before the script sends it, so the network still holds
        // it at that point.
        NetworkManager.AddEvent(Protocal.Message, queued);

        lua.DoString("Net:SendMessage(Read); Net:SendMessage(Queued); A = Vexa.ByteBuffer.New(); B = Vexa.ByteBuffer.New()");

        // Two buffers were sent, so two new ones are made: either could have turned up in A or in
        // B.
        var made = lua.DoString("return A, B");
        Assert.DoesNotContain(made, m => ReferenceEquals(m, read) || ReferenceEquals(m, queued));
    }
}
