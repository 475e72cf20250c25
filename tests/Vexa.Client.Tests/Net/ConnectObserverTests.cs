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
        for (int i = 0; i < 4000 && times.All(t => t.Code != Protocal.MaxReconnCountReached); i++)
        {
            int before = _sink.Events.Count;
            observer.UpdateConnectStatus(Step);
            foreach (var e in _sink.Events.Skip(before))
            {
                times.Add((e.Code, i * Step));
            }
        }

        Assert.Equal(
            new[] { Protocal.LostConnect, Protocal.LostConnect, Protocal.LostConnect, Protocal.LostConnect, Protocal.MaxReconnCountReached },
            times.Select(t => t.Code));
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
        for (int i = 0; i < 1000; i++)
        {
            observer.UpdateConnectStatus(Step);
        }

        Assert.Single(_sink.Events);
    }
}
