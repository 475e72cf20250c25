/*
 * Queues numbered one-byte frames in the network manager and reads their buffers during and after
 * dispatch. The constructor installs a Network script that collects what it reads in Lua tables;
 * the test replaces DispatchMessage with a handler that either passes events on to that script
 * through SocketCommand or reads them in C#. The handler also gathers the distinct buffer objects,
 * whose number shows how far buffers were reused. The network manager's state is static, so it is
 * reset before and after each test.
 */
using Vexa.Client.Core;
using Vexa.Client.Net;
using Vexa.Engine;

namespace Vexa.Client.Tests.Lua;

/// <summary>
/// Received frames reach "Network.OnSocket" through reused buffers: what a script kept of one reads as closed
/// for good, never as a later frame, and a buffer the scripts let go of is handed out again at once.
/// </summary>
public sealed class ScriptReceiveTests : IDisposable
{
    private readonly ScriptWorld _world = new();

    public ScriptReceiveTests()
    {
        NetworkManager.ResetStatics();
        _world.MainScript();
        // Read turns a byte into text, an error that mentions 'closed' into that word, and keeps
        // other errors whole so they show in a failed comparison. OnSocket reads the kept buffer
        // before it keeps one, so the first frame adds nothing to KeptReads.
        _world.Script("Network.lua", """
            Network = {}
            Reads, KeptReads = {}, {}
            function Read(b)
              local ok, v = pcall(function() return b:ReadByte() end)
              if ok then return tostring(v) end
              return string.find(tostring(v), 'closed', 1, true) and 'closed' or tostring(v)
            end
            function Network.OnSocket(code, buffer)
              if Kept then KeptReads[#KeptReads + 1] = Read(Kept) end
              Reads[#Reads + 1] = Read(buffer)
              if KeepFirst and Kept == nil then Kept = buffer end
            end
            """);
    }

    public void Dispose()
    {
        NetworkManager.ResetStatics();
        _world.Dispose();
    }

    public static TheoryData<string, bool, bool, int, int> Cases => new()
    {
        // What holds the first frame's buffer, whether it keeps it, frames after it, buffers handed out.
        { "a script keeps it and reads it right after its call", true, true, 0, 1 },
        { "a script keeps it across more frames than the reuse distance", true, true, 70, 1 },
        { "a script keeps nothing", true, false, 70, 1 },

        // No script state ever holds the buffer: a host listener that keeps one sees it closed up to the distance.
        { "a host listener keeps it", false, true, 64, 65 },
    };

    /// <summary>
    /// The script cases expect one buffer object for up to 71 frames, while the host case expects
    /// 65 objects for 65 frames.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_kept_frame_buffer_reads_as_closed_and_never_as_a_later_frame(string holder, bool toScripts, bool keep, int later, int views)
    {
        Assert.True(_world.Start(), holder);
        var lua = _world.Lua.mainLua!;
        lua.DoString("require 'Network'; KeepFirst = " + (keep ? "true" : "false"));
        AppFacade.Instance.AddManager<NetworkManager>();

        var command = new SocketCommand();
        // Comparing by reference counts buffer objects and not contents, so a reused buffer counts
        // once.
        var handed = new HashSet<ByteBuffer>(ReferenceEqualityComparer.Instance);
        var hostReads = new List<string>();
        ByteBuffer? hostKept = null;
        NetworkManager.DispatchMessage = ev =>
        {
            handed.Add(ev.Buffer);
            if (toScripts)
            {
                command.Dispatch(ev);
                return;
            }

            if (hostKept is not null)
            {
                hostReads.Add(ReadHost(hostKept));
            }

            hostReads.Add(ReadHost(ev.Buffer));
            // Keeping comes after reading, as in the script, so the host reads run 0, closed, 1,
            // closed, 2 and so on.
            hostKept ??= keep ? ev.Buffer : null;
        };

        var batch = new LinkBatch();
        for (var i = 0; i <= later; i++)
        {
            // Frame i carries the single byte i, so a read tells which frame a buffer holds.
            batch.AddFrame(Protocal.Message, [(byte)i]);
        }

        NetworkManager.AddEvents(batch);
        Assert.True(_world.RunUntil(() => NetworkManager.QueuedCount == 0), holder);

        var frames = Enumerable.Range(0, later + 1).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
        var keptReads = Enumerable.Repeat("closed", keep ? later : 0).ToList();
        if (toScripts)
        {
            Assert.Equal(string.Join(' ', frames), lua.DoString("return table.concat(Reads, ' ')")[0]);
            Assert.Equal(string.Join(' ', keptReads), lua.DoString("return table.concat(KeptReads, ' ')")[0]);
            // Without keep, Kept is nil and the Lua expression yields nil, which arrives as null.
            Assert.Equal(keep ? "closed" : null, lua.DoString("return Kept and Read(Kept)")[0] as string);
        }
        else
        {
            Assert.Equal(frames.SelectMany((f, i) => i > 0 && keep ? new[] { "closed", f } : [f]), hostReads);
            Assert.Equal("closed", ReadHost(hostKept!));
        }

        Assert.Equal(views, handed.Count);
    }

    /// <summary>
    /// Only ObjectDisposedException counts as closed; another exception passes through and fails
    /// the test.
    /// </summary>
    private static string ReadHost(ByteBuffer buffer)
    {
        try
        {
            return buffer.ReadByte().ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (ObjectDisposedException)
        {
            return "closed";
        }
    }
}
