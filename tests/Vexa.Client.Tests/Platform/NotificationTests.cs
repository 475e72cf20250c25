/*
 * Checks when daily reminders fire, what the game tells the push manager at pause and resume, and
 * how the desktop push manager works through its own list. The constructor swaps four push manager
 * methods for recorders that add the method name and first argument to _calls, so the pause tests
 * read the traffic as strings in call order. Those registrations outlive a test, which is why
 * Dispose registers the desktop handlers again. The time and encoding tests call
 * AndroidNotification directly and don't look at the recorded calls.
 */
using Vexa.Client.Platform;
using Vexa.Engine;

namespace Vexa.Client.Tests.Platform;

/// <summary>Daily reminders: their fire times, what goes to the push manager at pause and what is cancelled at resume.</summary>
public sealed class NotificationTests : IDisposable
{
    private readonly List<string> _calls = new();

    public NotificationTests()
    {
        Log.ConsoleMuted = true;
        EngineHost.Reset(new ManualTimeSource());
        foreach (var method in new[] { "SetRepeatingNotification", "SetNotification", "ClearShowingNotifications", "CancelPendingNotification" })
        {
            HostBridge.Register(DesktopHost.PushManager, method, a =>
            {
                _calls.Add(method + (a.Length > 0 ? " " + a[0] : string.Empty));
                return null;
            });
        }
    }

    public void Dispose() => DesktopHost.RegisterAll();

    /// <summary>
    /// The time must be strictly ahead: at 09:29:00 the 09:30 reminder still fires on 1 March, at
    /// 09:30:00 exactly it moves to 2 March.
    /// </summary>
    [Theory]
    [InlineData("09:29:00", "2026-03-01 09:30")]
    [InlineData("09:30:00", "2026-03-02 09:30")]
    [InlineData("23:59:59", "2026-03-02 09:30")]
    public void A_reminder_fires_today_when_its_time_is_still_ahead_else_tomorrow(string now, string fire) =>
        Assert.Equal(DateTime.Parse(fire, System.Globalization.CultureInfo.InvariantCulture),
            AndroidNotification.NextFireTime(DateTime.Parse("2026-03-01 " + now, System.Globalization.CultureInfo.InvariantCulture), 9, 30));

    [Theory]
    [InlineData(8, 0L)]
    [InlineData(9, 3600000L)]
    [InlineData(0, -28800000L)]
    public void Fire_times_count_from_08_00_on_the_local_wall_clock(int zoneHours, long overUnixMs)
    {
        // 01:30:00.750 UTC reads 09:30 at UTC+8, where the encoded value equals the Unix
        // milliseconds; at UTC+9 the wall clock is an hour later, hence 3600000 more. Encoding
        // drops the 750 ms, so the round trip comes back that much earlier.
        var moment = new DateTimeOffset(2026, 3, 1, 1, 30, 0, TimeSpan.Zero).AddMilliseconds(750);
        var wall = moment.ToOffset(TimeSpan.FromHours(zoneHours)).DateTime;
        var unixMs = moment.ToUnixTimeSeconds() * 1000;

        Assert.Equal(unixMs + overUnixMs, AndroidNotification.EncodeFireTime(wall));
        Assert.Equal(wall.AddMilliseconds(-750), AndroidNotification.DecodeFireTime(AndroidNotification.EncodeFireTime(wall)));
    }

    [Fact]
    public void A_pause_hands_every_reminder_over_and_the_resume_cancels_every_one_of_them()
    {
        var manager = NotificationManager.Instance!;
        manager.AddNotification(1, "boss", 20, 0);
        manager.AddNotification(7, "arena", 21, 30);
        // A second add under id 1 still gives a single hand-over for that id at pause.
        manager.AddNotification(1, "boss again", 20, 15);

        EngineHost.Current.SetPaused(true);
        Assert.Equal(["SetRepeatingNotification 1", "SetRepeatingNotification 7"], _calls);
        Assert.False(manager._isRuning);

        _calls.Clear();
        EngineHost.Current.SetPaused(false);
        // Ids 2 and 3 are cancelled as well, although this test did not add them.
        Assert.Equal(["ClearShowingNotifications", "CancelPendingNotification 1", "CancelPendingNotification 2",
            "CancelPendingNotification 3", "CancelPendingNotification 7"], _calls);
    }

    [Fact]
    public void A_notification_for_now_goes_only_while_the_game_is_in_the_background()
    {
        var manager = NotificationManager.Instance!;
        manager.SendNotificationNow(4, "now");
        Assert.Empty(_calls);

        EngineHost.Current.SetPaused(true);
        manager.SendNotificationNow(4, "now");
        Assert.Equal(["SetNotification 4"], _calls);
    }

    [Fact]
    public void The_desktop_push_manager_shows_due_reminders_and_moves_repeating_ones_on()
    {
        var shown = new List<(int, string)>();
        var push = new DesktopPushManager { Show = (id, text) => shown.Add((id, text)) };
        var at = new DateTime(2026, 3, 1, 20, 0, 0);
        push.Set(1, AndroidNotification.EncodeFireTime(at), "boss", AndroidNotification.DayMs);
        push.Set(2, AndroidNotification.EncodeFireTime(at.AddMinutes(1)), "once", 0);

        push.Tick(at.AddSeconds(-1));
        Assert.Empty(shown);
        // At 20:02 both are due. The repeating one moves on from its own fire time, to 20:00 the
        // next day and not 20:02; the one with repeat 0 leaves Pending.
        push.Tick(at.AddMinutes(2));
        Assert.Equal([(1, "boss"), (2, "once")], shown);
        Assert.Equal(at.AddDays(1), push.Pending[1].At);
        Assert.False(push.Pending.ContainsKey(2));
    }
}
