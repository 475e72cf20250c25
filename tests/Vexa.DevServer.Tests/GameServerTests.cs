/*
 * Drives the game port over loopback links and checks the frames that come back. Each test starts
 * its own TestHost, connects one or more TestLink clients, sends frames or sets a switch, then
 * reads replies in the order they were sent. Logins first need a token from WebLoginAsync on the
 * same host, because a token from elsewhere is refused. What a client cannot see is taken from the
 * host itself: its log through Lines, its write sizes through Wrote and the ids it received
 * through FrameReceived.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;

namespace Vexa.DevServer.Tests;

public sealed class GameServerTests
{
    /// <summary>
    /// These ids are looked up by message name, so the tests follow the id table. The heartbeat id
    /// is asserted as the literal 10000 instead, which pins that number.
    /// </summary>
    private static readonly ushort LoginRequestId = SampleProtocol.IdOf("LoginRequest");
    private static readonly ushort LoginReplyId = SampleProtocol.IdOf("LoginReply");
    private static readonly ushort KickOutId = SampleProtocol.IdOf("KickOut");

    [Fact]
    public async Task HeartbeatIsAnsweredWithIdTenThousandAndTheServerClock()
    {
        await using var t = await TestHost.StartAsync();
        using var link = await TestLink.ConnectAsync(t.Host);
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        // An empty body is a valid protobuf message with every field at its default, so a
        // heartbeat needs no payload.
        await link.SendAsync(SampleProtocol.HeartbeatId, []);
        var reply = await link.ReadFrameAsync();

        Assert.NotNull(reply);
        Assert.Equal(10000, reply.Value.Id);
        // The window tolerates a clock stepping back by up to a second and a run slowed by up to a
        // minute. It is still narrow enough to fail if the reply carried Unix seconds, or zero,
        // instead of milliseconds.
        Assert.InRange(HeartbeatMessage.Parse(reply.Value.Body).ServerTimeMs, before - 1000, before + 60_000);
    }

    [Fact]
    public async Task LoginWithWebTokenGetsReplyRoleAndNotice()
    {
        await using var t = await TestHost.StartAsync();
        var (token, account) = await t.WebLoginAsync("hero");
        using var link = await TestLink.ConnectAsync(t.Host);

        await link.SendAsync(LoginRequestId, new LoginRequest("hero", token, 1, 1).ToBytes());

        var first = await link.ReadFrameAsync();
        // The four reads fix the order of the login frames: LoginReply, RoleInfo, ServerNotice,
        // ChatMessage. Sending them in another order breaks this test.
        Assert.Equal(LoginReplyId, first!.Value.Id);
        var reply = LoginReply.Parse(first.Value.Body);
        Assert.Equal(LoginReply.Ok, reply.Result);
        // The role id is derived from the account name that the web login returned, so the web and
        // game sides must agree on it without passing it along.
        Assert.Equal(WebApi.RoleIdOf(account), reply.RoleId);

        var second = await link.ReadFrameAsync();
        Assert.Equal(SampleProtocol.IdOf("RoleInfo"), second!.Value.Id);
        var role = RoleInfo.Parse(second.Value.Body);
        Assert.Equal(reply.RoleId, role.RoleId);
        Assert.NotEmpty(role.Name);
        Assert.NotEmpty(role.ItemIds);

        var third = await link.ReadFrameAsync();
        Assert.Equal(SampleProtocol.IdOf("ServerNotice"), third!.Value.Id);
        Assert.Contains(account, ServerNotice.Parse(third.Value.Body).Text);

        var fourth = await link.ReadFrameAsync();
        Assert.Equal(SampleProtocol.IdOf("ChatMessage"), fourth!.Value.Id);
    }

    [Theory]
    [InlineData("", 1, LoginReply.BadToken)]
    [InlineData("not-issued-here", 1, LoginReply.BadToken)]
    [InlineData("issued", 3, LoginReply.ServerClosed)]
    public async Task RefusedLoginRepliesWithItsReasonAndCloses(string token, int serverNo, int expected)
    {
        await using var t = await TestHost.StartAsync();
        // Attribute arguments must be constants, and a real token exists only once the host runs,
        // so "issued" is swapped for one here. That case then has a good token and is refused only
        // for its server number, 3.
        if (token == "issued")
        {
            token = (await t.WebLoginAsync("hero")).Token;
        }

        using var link = await TestLink.ConnectAsync(t.Host);
        await link.SendAsync(LoginRequestId, new LoginRequest("hero", token, serverNo, 1).ToBytes());

        var frame = await link.ReadFrameAsync();
        Assert.Equal(LoginReplyId, frame!.Value.Id);
        Assert.Equal(expected, LoginReply.Parse(frame.Value.Body).Result);
        // The refusal has to reach the client before the close. A server that closed first would
        // fail at the read above.
        Assert.True(await link.WaitClosedAsync());
    }

    [Fact]
    public async Task SecondLoginOfAnAccountPushesTheFirstLinkOut()
    {
        await using var t = await TestHost.StartAsync();
        var (token, _) = await t.WebLoginAsync("twin");
        using var first = await TestLink.ConnectAsync(t.Host);
        await first.SendAsync(LoginRequestId, new LoginRequest("twin", token, 1, 1).ToBytes());
        // Takes the four login frames off the first link so that the next read there is the kick.
        // If login ever sends more frames, this count must grow with it.
        for (var i = 0; i < 4; i++)
        {
            Assert.NotNull(await first.ReadFrameAsync());
        }

        using var second = await TestLink.ConnectAsync(t.Host);
        // The same token is presented a second time and must still be accepted, as the last
        // assertion expects Ok for this link.
        await second.SendAsync(LoginRequestId, new LoginRequest("twin", token, 1, 1).ToBytes());

        var kick = await first.ReadFrameAsync();
        Assert.Equal(KickOutId, kick!.Value.Id);
        Assert.Equal(KickOutMessage.AccountConflict, KickOutMessage.Parse(kick.Value.Body).Reason);
        Assert.True(await first.WaitClosedAsync());
        Assert.Equal(LoginReply.Ok, LoginReply.Parse((await second.ReadFrameAsync())!.Value.Body).Result);
    }

    [Fact]
    public async Task NoHeartbeatSwitchSilencesRepliesUntilCleared()
    {
        await using var t = await TestHost.StartAsync();
        using var link = await TestLink.ConnectAsync(t.Host);
        // Set after the link is connected, so the switch has to act on links that are already
        // open.
        t.Host.Switches.Set("game-no-heartbeat");

        await link.SendAsync(SampleProtocol.HeartbeatId, []);
        // Null means that nothing arrived within 300 ms. The link itself must stay open, because
        // the same one has to get an answer below.
        Assert.Null(await link.ReadFrameAsync(waitMs: 300));

        t.Host.Switches.Clear("game-no-heartbeat");
        await link.SendAsync(SampleProtocol.HeartbeatId, []);
        Assert.Equal(10000, (await link.ReadFrameAsync())!.Value.Id);
    }

    [Theory]
    [InlineData("on")]
    [InlineData("reset")]
    public async Task DropSwitchClosesEveryLinkOnceAndClearsItself(string value)
    {
        await using var t = await TestHost.StartAsync();
        using var link = await TestLink.ConnectAsync(t.Host);

        // Setting the switch is the trigger: the client sends nothing and is not logged in. Both
        // values must end in a closed link, and the test does not tell their ways of closing
        // apart.
        t.Host.Switches.Set("game-drop", value);

        Assert.True(await link.WaitClosedAsync());
        // Read as soon as the close is seen, so the switch has to be cleared by then. Were it
        // still on, the new link below could be dropped too.
        Assert.False(t.Host.Switches.IsOn("game-drop"));
        using var again = await TestLink.ConnectAsync(t.Host);
        await again.SendAsync(SampleProtocol.HeartbeatId, []);
        Assert.Equal(10000, (await again.ReadFrameAsync())!.Value.Id);
    }

    [Theory]
    [InlineData("on", KickOutMessage.Server)]
    [InlineData("conflict", KickOutMessage.AccountConflict)]
    public async Task KickSwitchSendsTheKickOutMessage(string value, int reason)
    {
        await using var t = await TestHost.StartAsync();
        using var link = await TestLink.ConnectAsync(t.Host);

        // The link has not logged in, so the kick must reach every open link and not just those
        // with an account. The value picks the reason: "on" gives Server, "conflict" gives
        // AccountConflict.
        t.Host.Switches.Set("game-kick", value);

        var frame = await link.ReadFrameAsync();
        Assert.Equal(KickOutId, frame!.Value.Id);
        var kick = KickOutMessage.Parse(frame.Value.Body);
        Assert.Equal(reason, kick.Reason);
        Assert.NotEmpty(kick.Message);
    }

    [Theory]
    [InlineData("on", int.MaxValue)]
    [InlineData("negative", -1)]
    [InlineData("20000000", 20000000)]
    public async Task HostileLengthSwitchSendsTheHeaderAsked(string value, int length)
    {
        await using var t = await TestHost.StartAsync();
        using var link = await TestLink.ConnectAsync(t.Host);

        t.Host.Switches.Set("game-hostile-length", value);

        // Reads raw bytes rather than a frame, because the length in this header, such as -1 or
        // int.MaxValue, describes no body that could be read.
        var header = await link.ReadBytesAsync(Frames.HeaderSize);
        Assert.Equal(length, BinaryPrimitives.ReadInt32LittleEndian(header));
        // The header holds a 4-byte length and then, at offset 4, a 2-byte id, both little-endian.
        Assert.Equal(SampleProtocol.IdOf("ServerNotice"), BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(4)));
    }

    /// <summary>
    /// A numeric fragment value is the largest write in bytes, and "on" stands for 3. The last row
    /// turns both switches on to check that they combine.
    /// </summary>
    public static TheoryData<string[], int?> WriteModes => new()
    {
        // switches (name=value), bytes per write at most (null: one write per frame)
        { [], null },
        { ["game-fragment=on"], 3 },
        { ["game-fragment=1"], 1 },
        { ["game-fragment=7"], 7 },
        { ["game-coalesce=on"], null },
        { ["game-coalesce=on", "game-fragment=5"], 5 },
    };

    [Theory]
    [MemberData(nameof(WriteModes))]
    public async Task FragmentAndCoalesceChangeOnlyHowTheStreamIsWritten(string[] switches, int? pieceSize)
    {
        await using var t = await TestHost.StartAsync();
        using var link = await TestLink.ConnectAsync(t.Host);
        // Attached before any frame is pushed, so the sizes add up to the whole stream. The queue
        // is a concurrent one because the handler can run on a server thread.
        var writes = new ConcurrentQueue<int>();
        t.Host.Game.Wrote += (_, n) => writes.Enqueue(n);
        foreach (var s in switches)
        {
            var parts = s.Split('=');
            t.Host.Switches.Set(parts[0], parts[1]);
        }

        (ushort, byte[])[] frames =
        [
            (LoginReplyId, new LoginReply(LoginReply.Ok, "welcome", 123456, 1_700_000_000_000).ToBytes()),
            (SampleProtocol.IdOf("RoleInfo"), new RoleInfo(123456, "Wanderer", 12, 1, 1001, 1.5f, -2f, 45f, [1, 2, 3]).ToBytes()),
            (SampleProtocol.IdOf("ServerNotice"), []),
        ];
        // The stream as it must look in every mode: the frames end to end. The third has an empty
        // body, so it adds a bare header.
        var expected = frames.SelectMany(f => Frames.Build(f.Item1, f.Item2)).ToArray();

        await t.Host.Game.PushFramesAsync(frames);
        foreach (var (id, body) in frames)
        {
            var got = await link.ReadFrameAsync();
            Assert.Equal(id, got!.Value.Id);
            Assert.Equal(body, got.Value.Body);
        }

        Assert.Equal(expected, link.Raw.ToArray());
        Assert.Equal(expected.Length, writes.Sum());

        // Coalescing makes the batch one buffer; fragmenting then splits each buffer into pieces.
        var coalesce = switches.Any(s => s.StartsWith("game-coalesce", StringComparison.Ordinal));
        // With coalescing, sizes are rounded up to whole pieces once for the batch, and a piece
        // may span two frames. Without it, each frame is rounded by itself.
        var buffers = coalesce ? [expected.Length] : frames.Select(f => Frames.HeaderSize + f.Item2.Length).ToArray();
        if (pieceSize is int size)
        {
            Assert.All(writes, n => Assert.InRange(n, 1, size));
            // Rounds up: a 16-byte buffer with size 3 gives (16 + 2) / 3 = 6 writes, five of 3
            // bytes and one of 1.
            Assert.Equal(buffers.Sum(b => (b + size - 1) / size), writes.Count);
        }
        else
        {
            // Compares sequences, so the writes must match the buffers in order as well as in
            // size.
            Assert.Equal(buffers, writes);
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(1025)]
    public async Task ClientFrameWithBadLengthClosesTheLink(int length)
    {
        // With the limit at 1024, 1025 is the smallest length refused for being too large. The
        // negative cases need a check of their own, as they would pass a plain "greater than the
        // limit" test.
        await using var t = await TestHost.StartAsync(o => o.MaxFrameLength = 1024);
        using var link = await TestLink.ConnectAsync(t.Host);

        var header = new byte[Frames.HeaderSize];
        Frames.WriteHeader(header, length, SampleProtocol.HeartbeatId);
        // No body follows, so the server has to refuse on the header alone instead of waiting for
        // the bytes it announces.
        await link.SendRawAsync(header);

        Assert.True(await link.WaitClosedAsync());
        Assert.Contains(t.Lines, l => l.Contains($"frame length {length}", StringComparison.Ordinal));
    }

    [Fact]
    public async Task UndecodableLoginClosesTheLinkWithALogLine()
    {
        await using var t = await TestHost.StartAsync();
        using var link = await TestLink.ConnectAsync(t.Host);

        // Field 1 as length-delimited with a length running past the end of the body.
        await link.SendAsync(LoginRequestId, [0x0a, 0x7f, 0x41]);

        Assert.True(await link.WaitClosedAsync());
        Assert.Contains(t.Lines, l => l.Contains("undecodable message", StringComparison.Ordinal));
        // A fresh link must still be served: one bad message ends its own link, not the server.
        using var next = await TestLink.ConnectAsync(t.Host);
        await next.SendAsync(SampleProtocol.HeartbeatId, []);
        Assert.Equal(10000, (await next.ReadFrameAsync())!.Value.Id);
    }

    [Fact]
    public async Task ClientFramesSplitOrJoinedAreAllAnswered()
    {
        await using var t = await TestHost.StartAsync();
        using var link = await TestLink.ConnectAsync(t.Host);
        var received = new ConcurrentQueue<ushort>();
        t.Host.Game.FrameReceived += (_, id, _) => received.Enqueue(id);

        var unknown = Frames.Build(4242, [1, 2, 3]);
        var beat = Frames.Build(SampleProtocol.HeartbeatId, []);
        // One write carries two whole frames and the first 2 bytes of a third, cut inside its
        // length field. The pause makes separate reads likely, though TCP does not promise them;
        // the expected result is the same either way.
        await link.SendRawAsync([.. unknown, .. beat, .. beat[..2]]);
        await Task.Delay(50);
        await link.SendRawAsync(beat[2..]);

        Assert.Equal(10000, (await link.ReadFrameAsync())!.Value.Id);
        Assert.Equal(10000, (await link.ReadFrameAsync())!.Value.Id);
        // Id 4242 is reported but gets no reply, and it leaves the link open. Both heartbeat
        // replies were read first, so all three frames have been received by now.
        Assert.Equal(new ushort[] { 4242, 10000, 10000 }, received.ToArray());
    }

    [Fact]
    public async Task LoginTokenIsMaskedInTheLog()
    {
        await using var t = await TestHost.StartAsync();
        var (token, _) = await t.WebLoginAsync("hero");
        using var link = await TestLink.ConnectAsync(t.Host);
        await link.SendAsync(LoginRequestId, new LoginRequest("hero", token, 1, 1).ToBytes());
        // Waiting for the reply makes sure the login was handled before the log is searched.
        await link.ReadFrameAsync();

        // Without this check the next one would also pass on an empty log. That one searches every
        // line kept, including those from the web login.
        Assert.Contains(t.Lines, l => l.Contains("LoginRequest account=hero", StringComparison.Ordinal));
        Assert.DoesNotContain(t.Lines, l => l.Contains(token, StringComparison.Ordinal));
    }
}
