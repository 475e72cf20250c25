/*
 * Drives ConnectObserver by hand in fixed steps of 0.02 seconds and reads the events it raises
 * from an EventSink. LostConnect starts the reconnect cycle, UpdateConnectStatus moves its timer
 * on and raises an event per attempt, and ResetConnect ends the cycle. The attempt flag, the
 * counter and the listeners are static, so they are shared by all observers and outlive any one of
 * them.
 */
using Vexa.Client.Net;

namespace Vexa.Client.Tests.Net;

public sealed class ConnectObserverTests : IDisposable
{
    private const float Step = 0.02f;
    private readonly EventSink _sink = new();

    public void Dispose() => _sink.Dispose();

    [Fact]
    public void LosingTheLinkGivesFourAttemptsFifteenSecondsApartThenGivesUp()
    {
        var observer = new ConnectObserver();
        observer.LostConnect();
        var times = new List<(int Code, float At)>();
        // The 4000 steps make 80 seconds, enough for four attempts 15 seconds apart, and the limit
        // keeps a broken observer from looping for ever.
        for (int i = 0; i < 4000 && times.All(t => t.Code != Protocal.MaxReconnCountReached); i++)
        {
            int before = _sink.Events.Count;
            observer.UpdateConnectStatus(Step);
            // Only events added during this step get its time.
            foreach (var e in _sink.Events.Skip(before))
            {
                times.Add((e.Code, i * Step));
            }
        }

        Assert.Equal(
            new[] { Protocal.LostConnect, Protocal.LostConnect, Protocal.LostConnect, Protocal.LostConnect, Protocal.MaxReconnCountReached },
            times.Select(t => t.Code));
        // Only the three gaps between the four attempts are timed; the tolerance of 0.1 seconds
        // spans a few steps of 0.02.
        for (int i = 1; i < 4; i++)
        {
            Assert.InRange(times[i].At - times[i - 1].At, 14.9f, 15.1f);
        }

        Assert.False(observer.lostConnect);
        Assert.Equal(0, ConnectObserver.reconnectCount);
    }

    [Fact]
    public void AttemptStartsAtTheFirstStepAndAClosedConnectionEndsIt()
    {
        var observer = new ConnectObserver();
        observer.LostConnect();
        observer.UpdateConnectStatus(Step);
        Assert.Equal(new[] { Protocal.LostConnect }, _sink.Codes);
        Assert.True(ConnectObserver.inReconnect);
        Assert.Equal(1, ConnectObserver.reconnectCount);

        // The socket client clears the flag when the attempt's connection closes.
        ConnectObserver.inReconnect = false;
        // After the connection closes, the next attempt comes about 5 seconds later instead of 15:
        // 240 steps are 4.8 seconds and raise nothing, and 20 more reach 5.2 seconds.
        for (int i = 0; i < 240; i++)
        {
            observer.UpdateConnectStatus(Step);
        }

        Assert.Single(_sink.Events);
        for (int i = 0; i < 20; i++)
        {
            observer.UpdateConnectStatus(Step);
        }

        Assert.Equal(2, _sink.Events.Count);
    }

    [Fact]
    public void ResetReturnsToNormalAndNothingIsRaised()
    {
        var observer = new ConnectObserver();
        observer.LostConnect();
        observer.UpdateConnectStatus(Step);
        observer.ResetConnect();
        Assert.False(observer.lostConnect);
        Assert.False(ConnectObserver.inReconnect);
        Assert.Equal(0, ConnectObserver.reconnectCount);
        // These 20 seconds exceed the gap between attempts, so a timer still running would show;
        // the one event is from before the reset.
        for (int i = 0; i < 1000; i++)
        {
            observer.UpdateConnectStatus(Step);
        }

        Assert.Single(_sink.Events);
    }

    [Fact]
    public void A_sink_installed_after_a_batch_sink_takes_each_read_event_by_event_with_buffers_of_its_own()
    {
        var batches = 0;
        ConnectObserver.batchListener = _ => batches++;
        // Setting the event listener must clear the batch listener, or a read could be delivered
        // twice.
        ConnectObserver.eventListener = (code, buffer) => _sink.Events.Enqueue((code, buffer));
        Assert.Null(ConnectObserver.batchListener);

        var batch = new LinkBatch();
        batch.AddFrame(Protocal.Message, new byte[] { 1, 0, 7 });
        batch.AddCode(Protocal.PingUpdate);
        batch.AddFrame(Protocal.Message, new byte[5000]);
        ConnectObserver.DispatchEvents(batch);
        batch.Seal();

        Assert.Equal(0, batches);
        Assert.Equal(0, batch.Count);
        Assert.Equal(new[] { Protocal.Message, Protocal.PingUpdate, Protocal.Message }, _sink.Codes);
        // The buffers are read after the batch was dispatched, emptied and sealed, so each must
        // own its bytes. An event added as a bare code gets a readable buffer too.
        var buffers = _sink.Events.Select(e => e.Buffer).ToArray();
        Assert.Equal("010007", Convert.ToHexString(buffers[0].ToBytes()));
        Assert.Equal(108, buffers[1].ReadShort());
        Assert.Equal(5000, buffers[2].Length);
    }
}
