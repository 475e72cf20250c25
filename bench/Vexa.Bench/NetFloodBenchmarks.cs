/*
 * Builds one fixed byte stream of heartbeats and messages and pushes it through a real loopback
 * connection into a NetworkManager, whose dispatch hook does nothing but count. Setup sets the
 * static link limits, connects the manager to a local listener and keeps the accepted side as the
 * sender. It then runs one late-consumer measurement before the timed runs start. Flood writes the
 * stream while stepping the engine on its own thread until the message count reaches its target.
 * The counters run on across invocations, so targets are computed from their current values.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Vexa.Client.Net;
using Vexa.Engine;

namespace Vexa.Bench;

/// <summary>
/// A server flooding heartbeat replies with a numbered message after every fourth, read, cut, queued and
/// handed on by the network manager one physics step at a time: with the queue bounds and the per-step
/// budget on, against the same stream with them off. Figures are per frame; the peak resident memory and
/// queue length of each run are printed after it.
/// </summary>
[MemoryDiagnoser]
public class NetFloodBenchmarks
{
    private const int Frames = 50_000;
    private const int FloodFrames = 3_000_000;
    private const int HeartbeatsPerMessage = 4;

    private byte[] _stream = [];
    private int _messages;
    /// <summary>
    /// Counts every dispatched event, heartbeats included, while _messages counts only those with
    /// the message code; the late-consumer run sends no messages and so has to wait on this one.
    /// </summary>
    private long _events;
    private TcpListener? _listener;
    private NetworkStream? _peer;
    private NetworkManager? _manager;
    private long _peakResident;
    private int _peakQueued;

    [Params(true, false)]
    public bool Bounded { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        using var block = new MemoryStream();
        var heartbeat = new byte[6];
        // Bytes 0 to 3 stay zero as the body length, so a heartbeat is a bare 6-byte header:
        // length, then code, both little-endian.
        BinaryPrimitives.WriteUInt16LittleEndian(heartbeat.AsSpan(4), 10000);
        var message = new byte[10];
        BinaryPrimitives.WriteInt32LittleEndian(message, 4);
        BinaryPrimitives.WriteUInt16LittleEndian(message.AsSpan(4), 1001);
        // Makes 50,000 / 5 = 10,000 groups of four heartbeats and one message, 4 × 6 + 10 = 34
        // bytes each, 340,000 bytes in all. Each group ends with its message, so the last message
        // is also the end of the stream.
        for (var i = 0; i < Frames / (HeartbeatsPerMessage + 1); i++)
        {
            for (var h = 0; h < HeartbeatsPerMessage; h++)
            {
                block.Write(heartbeat);
            }

            BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(6), i);
            block.Write(message);
        }

        _stream = block.ToArray();
        Log.ConsoleMuted = true;
        // The limits are static, so both cases set them, and do so before the manager exists and
        // can read anything.
        if (Bounded)
        {
            LinkLimits.Reset();
        }
        else
        {
            LinkLimits.MaxQueuedEvents = int.MaxValue;
            LinkLimits.MaxQueuedBytes = long.MaxValue;
            LinkLimits.EventsPerStep = 0;
        }

        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        var port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        EngineHost.Reset(new ManualTimeSource());
        NetworkManager.SocketEndpoint = () => ("127.0.0.1", port);
        NetworkManager.DispatchMessage = ev =>
        {
            _events++;
            if (ev.Code == Protocal.Message)
            {
                _messages++;
            }
        };
        _manager = new SceneObject("managers").AddComponent<NetworkManager>();
        EngineHost.Current.RunFrames(1, 0.02f);
        _manager.SendConnect();
        var peer = _listener.AcceptTcpClient();
        peer.NoDelay = true;
        _peer = peer.GetStream();
        EngineHost.Current.RunFrames(2, 0.02f);
        MeasureLateConsumer();
    }

    /// <summary>
    /// Three million heartbeat replies while the consumer comes late (as after a long frame): nothing is stepped
    /// until the writer is done or the reader has stopped at its bound. Prints the peak resident memory.
    /// </summary>
    private void MeasureLateConsumer()
    {
        var heartbeat = new byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(heartbeat.AsSpan(4), 10000);
        var block = new byte[heartbeat.Length * 10_000];
        for (var i = 0; i < 10_000; i++)
        {
            heartbeat.CopyTo(block, i * heartbeat.Length);
        }

        var target = _events + FloodFrames;
        // Sends 300 blocks of 60,000 bytes from another thread. A blocking write stalls once the
        // reader stops and the socket buffers fill, so on this thread it would keep the stepping
        // below from ever starting.
        var write = Task.Run(() =>
        {
            for (var i = 0; i < FloodFrames / 10_000; i++)
            {
                _peer!.Write(block);
            }
        });
        var spin = new SpinWait();
        // With the bounds off the limit is int.MaxValue, so only the end of the write ends this
        // wait; with them on, a full queue ends it while the writer may still be blocked.
        while (!write.IsCompleted && NetworkManager.QueuedCount < LinkLimits.MaxQueuedEvents)
        {
            spin.SpinOnce(-1);
        }

        var resident = Process.GetCurrentProcess().WorkingSet64;
        var queued = NetworkManager.QueuedCount;
        while (_events < target)
        {
            EngineHost.Current.RunFrames(1, 0.02f);
            resident = Math.Max(resident, Process.GetCurrentProcess().WorkingSet64);
            queued = Math.Max(queued, NetworkManager.QueuedCount);
        }

        write.Wait();
        Console.WriteLine($"// NetFlood Bounded={Bounded}: {FloodFrames:N0} heartbeat frames with a late consumer: peak resident {resident >> 20} MiB, peak queue {queued:N0} events");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// NetFlood Bounded={Bounded}: peak resident {_peakResident >> 20} MiB, peak queue {_peakQueued} events");
        if (_manager is not null)
        {
            SceneObject.DestroyImmediate(_manager.SceneObject);
        }

        _peer?.Dispose();
        _listener?.Stop();
        NetworkManager.ResetStatics();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int Flood()
    {
        // Reaching 10,000 further messages means the whole stream has been consumed, as its final
        // frame is a message; nothing is left over for the next invocation.
        var target = _messages + Frames / (HeartbeatsPerMessage + 1);
        var write = _peer!.WriteAsync(_stream).AsTask();
        var host = EngineHost.Current;
        var spin = new SpinWait();

        var steps = 0;
        while (_messages < target)
        {
            host.RunFrames(1, 0.02f);
            // Samples on steps 64, 128 and so on, because reading the process figures at each step
            // would weigh on the timing; an invocation of fewer than 64 steps adds no sample.
            if ((++steps & 63) == 0)
            {
                _peakQueued = Math.Max(_peakQueued, NetworkManager.QueuedCount);
                _peakResident = Math.Max(_peakResident, Process.GetCurrentProcess().WorkingSet64);
            }

            // The argument -1 keeps the spinner from falling back to Sleep(1), which would add
            // idle milliseconds to the measured time.
            spin.SpinOnce(-1);
        }

        write.Wait();
        return _messages;
    }
}
