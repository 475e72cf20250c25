/*
 * Times the same prepared block of frames over two loopback connections that share one listener.
 * ReadWithoutCutting reads it from a plain socket, while CutAndDispatch lets the network manager
 * receive it and steps the engine until the script stub has counted all its messages. Setup opens
 * the manager's connection first and the plain one second, and the accepted ends are kept as the
 * senders. Both benchmarks start the write without waiting, consume on the calling thread, and
 * wait for the write last.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Vexa.Client.Core;
using Vexa.Client.Net;
using Vexa.Engine;

namespace Vexa.Bench;

/// <summary>
/// Frames of 64-byte bodies sent over loopback: cut, queued and handed to the scripts by the network
/// manager, against reading the same bytes from a socket without cutting (the floor). Figures are
/// per frame.
/// </summary>
[MemoryDiagnoser]
public class NetFrameBenchmarks
{
    private const int Frames = 4096;
    private const int BodyLength = 64;
    /// <summary>
    /// Four bytes of length and two of code come before the body: 6 + 64 = 70 bytes a frame,
    /// 286,720 for the block.
    /// </summary>
    private const int FrameLength = 6 + BodyLength;

    private readonly byte[] _block = new byte[Frames * FrameLength];
    private readonly byte[] _readBuffer = new byte[SocketClient.MAX_READ];
    private readonly CountingScripts _scripts = new();
    private TcpListener? _listener;
    private NetworkStream? _managerPeer;
    private NetworkStream? _rawPeer;
    private NetworkStream? _rawClient;
    private TcpClient? _rawClientSocket;
    private NetworkManager? _manager;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < Frames; i++)
        {
            var frame = _block.AsSpan(i * FrameLength, FrameLength);
            BinaryPrimitives.WriteInt32LittleEndian(frame, BodyLength);
            // Codes cycle through 1000 to 1049 and the fill byte wraps at 256: frame 57 has code
            // 1007 and a body of 57s, frame 256 has code 1006 and a body of zeros.
            BinaryPrimitives.WriteUInt16LittleEndian(frame[4..], (ushort)(1000 + (i % 50)));
            frame[6..].Fill((byte)i);
        }

        Log.ConsoleMuted = true;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        int port = ((IPEndPoint)_listener.LocalEndpoint).Port;

        EngineHost.Reset(new ManualTimeSource());

        // A new engine host resets the facade: register the command as the start-up does.
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        Util.Scripts = _scripts;
        NetworkManager.SocketEndpoint = () => ("127.0.0.1", port);
        _manager = new SceneObject("managers").AddComponent<NetworkManager>();
        EngineHost.Current.RunFrames(1, 0.02f);
        _manager.SendConnect();
        // Accepted before the plain socket starts to connect. The listener serves both, so this
        // order is what pairs each accepted stream with the right client.
        _managerPeer = Accept();

        _rawClientSocket = new TcpClient(AddressFamily.InterNetwork) { NoDelay = true };
        var connect = _rawClientSocket.ConnectAsync(IPAddress.Loopback, port);
        _rawPeer = Accept();
        connect.Wait();
        _rawClient = _rawClientSocket.GetStream();

        // Let the connect event through before measuring.
        EngineHost.Current.RunFrames(2, 0.02f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_manager is not null)
        {
            SceneObject.DestroyImmediate(_manager.SceneObject);
        }

        _rawClientSocket?.Dispose();
        _managerPeer?.Dispose();
        _rawPeer?.Dispose();
        _listener?.Stop();
        Util.Scripts = null;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public int ReadWithoutCutting()
    {
        // The write is not awaited here, since the block may be larger than the socket buffers and
        // would then complete only as the loop below drains it.
        var write = _rawPeer!.WriteAsync(_block).AsTask();
        int total = 0;
        while (total < _block.Length)
        {
            // One read may return any part of the block, so the counts are summed. Zero means the
            // peer has closed; without the throw the loop would spin forever on a total that no
            // longer grows.
            int n = _rawClient!.Read(_readBuffer, 0, _readBuffer.Length);
            if (n <= 0)
            {
                throw new InvalidOperationException("peer closed");
            }

            total += n;
        }

        write.Wait();
        return total;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int CutAndDispatch()
    {
        // The stub's count is never reset, so the target is relative to it. Stopping at exactly
        // 4,096 more leaves no frames of this block to be counted in the next invocation.
        int target = _scripts.Messages + Frames;
        var write = _managerPeer!.WriteAsync(_block).AsTask();
        var host = EngineHost.Current;
        var spin = new SpinWait();
        while (_scripts.Messages < target)
        {
            host.RunFrames(1, 0.02f);
            spin.SpinOnce(-1);
        }

        write.Wait();
        return _scripts.Messages;
    }

    private NetworkStream Accept()
    {
        var peer = _listener!.AcceptTcpClient();
        peer.NoDelay = true;
        return peer.GetStream();
    }

    /// <summary>Stands in for the scripts: counts the messages handed to "Network.OnSocket", typed as the Lua host takes them.</summary>
    private sealed class CountingScripts : ITypedScriptCaller
    {
        /// <summary>
        /// One shared empty array answers the calls, so the stub adds no result allocations to the
        /// memory figures.
        /// </summary>
        private static readonly object?[] NoResults = Array.Empty<object?>();

        public int Messages;

        public object?[]? CallMethod(string module, string function, object?[] args)
        {
            // The untyped path receives the code boxed in the first argument, and the typed
            // overload below receives it as a1. Both count, so the total holds whichever of the
            // two is called; events with other codes, such as the connect, are left out.
            if (args.Length > 0 && args[0] is int code && code == Protocal.Message)
            {
                Messages++;
            }

            return NoResults;
        }

        public object?[]? CallMethod(string module, string function) => NoResults;

        public object?[]? CallMethod<T1>(string module, string function, T1 a1) => NoResults;

        public object?[]? CallMethod<T1, T2>(string module, string function, T1 a1, T2 a2)
        {
            if (a1 is int code && code == Protocal.Message)
            {
                Messages++;
            }

            return NoResults;
        }
    }
}
