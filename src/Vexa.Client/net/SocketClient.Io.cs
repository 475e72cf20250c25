/*
 * Runs the socket side of the link: connecting, reading, and writing in order. ConnectServer
 * starts ConnectAndReadAsync, which goes on into the read loop; the loop feeds bytes to the frame
 * cutter and hands the resulting events to ConnectObserver. Sends enter at WriteMessage and are
 * chained through _writeTail. The shared link fields are used under _gate, and each connection
 * carries a generation number, so work left over from a replaced or closed link can tell that it
 * is stale.
 */
using System.Net;
using System.Net.Sockets;
using Vexa.Engine;

namespace Vexa.Client.Net;

public sealed partial class SocketClient
{
    private void ConnectServer(string host, int port)
    {
        int generation;
        TcpClient client;
        lock (_gate)
        {
            // The cutter outlives single connections: Close only resets it, and it is made anew
            // only after OnRemove has dropped it.
            _receiver ??= new FrameCutter(_maxBodyLength);
        }

        var family = AddressFamily.InterNetwork;
        var address = host;
        try
        {
            // "host&&ipv4" splits into two parts and keeps the defaults; only "ipv6" as the second
            // part switches family and address. A lookup that throws keeps the defaults too.
            var parts = AddressLookup(host).Split("&&");
            if (parts.Length >= 2 && parts[1] == "ipv6")
            {
                family = AddressFamily.InterNetworkV6;
                address = parts[0];
                Log.Info($"use ipv6: {address}");
            }
        }
        catch (Exception ex)
        {
            Log.Error("GetIPv6 error:" + ex.Message);
        }

        // A connect while a link is open replaces it; the old one's callbacks are ignored.
        Close();
        try
        {
            client = new TcpClient(family) { SendTimeout = 1000, ReceiveTimeout = 1000, NoDelay = true };
            lock (_gate)
            {
                _client = client;
                // Close has already raised the number once; this step gives the new link its own,
                // which its callbacks must present to have any effect.
                generation = ++_generation;
            }
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
            // Raised directly because Close has cleared _client, and OnDisconnected returns
            // without an event when there is no client.
            ConnectObserver.DispatchEvent(Protocal.Exception, CodeBuffer(Protocal.Exception));
            ConnectObserver.inReconnect = false;
            Log.Warning($"Connection was closed:>{ex.Message} Distype:>{DisType.Exception}");
            return;
        }

        // Not awaited, so the caller returns before the link is up; the outcome arrives later as
        // an event.
        _ = ConnectAndReadAsync(client, generation, address, port);
    }

    private async Task ConnectAndReadAsync(TcpClient client, int generation, string address, int port)
    {
        NetworkStream stream;
        try
        {
            if (IPAddress.TryParse(address, out var ip))
            {
                await client.ConnectAsync(ip, port).ConfigureAwait(false);
            }
            else
            {
                await client.ConnectAsync(address, port).ConfigureAwait(false);
            }

            stream = client.GetStream();
            lock (_gate)
            {
                // A Close or a newer connect may have run during the await; publishing this stream
                // then would send later frames to the wrong link.
                if (generation != _generation)
                {
                    return;
                }

                _outStream = stream;
            }
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
            OnDisconnected(generation, DisType.Exception, ex.Message);
            return;
        }

        // During a reconnect the scripts get no Connect event; Reconnected follows with a
        // heartbeat reply, in OnReceivedMessage.
        if (!ConnectObserver.inReconnect)
        {
            ConnectObserver.DispatchEvent(Protocal.Connect, new ByteBuffer());
        }

        await ReadLoopAsync(stream, generation).ConfigureAwait(false);
    }

    /// <summary>
    /// One read outstanding at a time, so frame cutting never runs twice at once. What a read gives is handed
    /// over as one batch, in order, before anything the reader raises next.
    /// </summary>
    private async Task ReadLoopAsync(NetworkStream stream, int generation)
    {
        var batch = new LinkBatch();
        FrameCutter.FrameHandler onFrame = frame => OnReceivedMessage(batch, frame);
        try
        {
            while (true)
            {
                // No new read starts until this task completes, which holds the reader back while
                // the event side has no room.
                var room = ConnectObserver.WaitForRoom();
                if (!room.IsCompleted)
                {
                    await room.ConfigureAwait(false);
                }

                int n = await stream.ReadAsync(_byteBuffer.AsMemory(0, MAX_READ)).ConfigureAwait(false);
                FrameCutter? receiver;
                lock (_gate)
                {
                    // Checked after the await because the link may have changed meanwhile; these
                    // bytes must not reach a cutter that now serves another connection.
                    if (generation != _generation || _client is null)
                    {
                        return;
                    }

                    receiver = _receiver;
                }

                // A read of 0 bytes means the server has closed its sending side.
                if (n <= 0)
                {
                    OnDisconnected(generation, DisType.Disconnect, $"bytesRead: {n}");
                    return;
                }

                try
                {
                    receiver?.Append(_byteBuffer.AsSpan(0, n), onFrame);
                }
                finally
                {
                    // In a finally so that frames cut before Append throws are still delivered,
                    // ahead of the Exception event raised by the catch blocks below.
                    HandOver(batch);
                }
            }
        }
        catch (InvalidDataException ex)
        {
            Log.Error("bad frame from the game server: " + ex.Message);
            OnDisconnected(generation, DisType.Exception, ex.Message);
        }
        catch (Exception ex)
        {
            OnDisconnected(generation, DisType.Exception, ex.Message);
        }
        finally
        {
            batch.Seal();
        }
    }

    private void OnReceivedMessage(LinkBatch batch, ReadOnlySpan<byte> frame)
    {
        // The first two bytes hold the message id, low byte first: 0x10 0x27 reads as 0x2710,
        // which is 10000, the heartbeat reply. A frame shorter than two bytes makes this throw.
        int id = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(frame);
        if (id == Protocal.HeartBeatReplyId)
        {
            if (ConnectObserver.inReconnect)
            {
                batch.Add(Protocal.Reconnected, new ByteBuffer());
            }

            batch.AddCode(Protocal.PingUpdate);
            return;
        }

        batch.AddFrame(Protocal.Message, frame);
    }

    // Every event of a read comes from a frame, so a read that gave any resets the receive time-out once.
    private void HandOver(LinkBatch batch)
    {
        // A read that completes no frame ends here, so a partial frame does not reset the
        // time-out.
        if (batch.Count == 0)
        {
            return;
        }

        HeartBeat.resetTimeout();
        ConnectObserver.DispatchEvents(batch);
    }

    /// <summary>
    /// Takes over a rented array that may be longer than the frame, so only the first length bytes
    /// count.
    /// </summary>
    private void WriteMessage(byte[] bytes, int length)
    {
        TcpClient? client;
        NetworkStream? stream;
        int generation;
        lock (_gate)
        {
            // Taken together under the lock so that client, stream and generation describe the
            // same link.
            client = _client;
            stream = _outStream;
            generation = _generation;
        }

        // With no link the frame is dropped and no event is raised.
        if (client is null)
        {
            Give(bytes);
            return;
        }

        // The stream is still null while a connect is in progress, so a send at that point also
        // ends the link with a Disconnect event.
        if (!client.Connected || stream is null)
        {
            Give(bytes);
            OnDisconnected(generation, DisType.Disconnect, $"client is disconnected: {client.Connected}");
            return;
        }

        // The frame is counted before the check, so a total equal to the bound still passes;
        // Interlocked is needed because writes finish outside the lock.
        long pending = Interlocked.Add(ref _pendingWriteBytes, length);
        long bound = LinkLimits.MaxPendingWriteBytes;
        if (pending > bound)
        {
            // A peer that stops reading would otherwise let the unsent frames grow without end.
            Interlocked.Add(ref _pendingWriteBytes, -length);
            Give(bytes);
            Log.Error($"the game server stopped reading: {pending} bytes waiting to be sent, above the bound of {bound} (max_pending_writes)");
            OnDisconnected(generation, DisType.Exception, "pending writes above " + bound + " bytes");
            return;
        }

        try
        {
            lock (_gate)
            {
                // Writes are chained so frames leave in the order the scripts sent them; with nothing waiting, a
                // write the socket takes at once needs no chain link.
                _writeTail = _writeTail.IsCompleted ? WriteNow(stream, bytes, length) : WriteAfterAsync(_writeTail, stream, bytes, length);
            }
        }
        catch (Exception ex)
        {
            Interlocked.Add(ref _pendingWriteBytes, -length);
            OnDisconnected(generation, DisType.Exception, ex.Message);
        }
    }

    /// <summary>
    /// Called under _gate. A write that finishes at once returns a completed task, which lets the
    /// next send take this short path as well.
    /// </summary>
    private Task WriteNow(NetworkStream stream, byte[] bytes, int length)
    {
        ValueTask write;
        try
        {
            write = stream.WriteAsync(bytes.AsMemory(0, length));
        }
        catch (Exception ex)
        {
            Wrote(bytes, length, ex);
            return Task.CompletedTask;
        }

        if (!write.IsCompleted)
        {
            return FinishAsync(write, bytes, length);
        }

        Exception? failed = null;
        try
        {
            // Does not block, since the write is complete; it rethrows a failure. A ValueTask may
            // be consumed only once, so it is read either here or in FinishAsync.
            write.GetAwaiter().GetResult();
        }
        catch (Exception ex)
        {
            failed = ex;
        }

        Wrote(bytes, length, failed);
        return Task.CompletedTask;
    }

    private async Task FinishAsync(ValueTask write, byte[] bytes, int length)
    {
        Exception? failed = null;
        try
        {
            // A failure is caught and passed to Wrote, so the task kept in _writeTail does not
            // fault and break the frames queued behind it.
            await write.ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            failed = ex;
        }

        Wrote(bytes, length, failed);
    }

    private async Task WriteAfterAsync(Task previous, NetworkStream stream, byte[] bytes, int length)
    {
        // Waiting for the earlier write keeps frames in send order; that write's failure was
        // already caught, so this one is still tried.
        await previous.ConfigureAwait(false);
        Exception? failed = null;
        try
        {
            await stream.WriteAsync(bytes.AsMemory(0, length)).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            failed = ex;
        }

        Wrote(bytes, length, failed);
    }

    /// <summary>A write is over: its bytes leave the pending count and its array goes back.</summary>
    private void Wrote(byte[] bytes, int length, Exception? failed)
    {
        // A failed write is only logged here; it neither closes the link nor raises an event.
        if (failed is not null)
        {
            Log.Error($"OnWrite--->>>{failed.Message}");
        }

        Interlocked.Add(ref _pendingWriteBytes, -length);
        Give(bytes);
    }

    /// <summary>
    /// The pool may lend the array out again at once, so callers must not touch it afterwards or
    /// return it twice.
    /// </summary>
    private static void Give(byte[] bytes) => System.Buffers.ArrayPool<byte>.Shared.Return(bytes);
}
