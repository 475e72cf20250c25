/*
 * Checks the server clock, which turns a server timestamp plus elapsed time into whole seconds,
 * and the converter that renders epoch seconds as local dates and duration texts. The clock tests
 * advance a manual time source installed in the engine host, so no real waiting is involved. Date
 * tests set the static `TimeConverter.Zone` before converting, and `Dispose` puts the earlier zone
 * back.
 */
using Vexa.Client.Utilities;
using Vexa.Engine;

namespace Vexa.Client.Tests.Util;

public sealed class TimeTests : IDisposable
{
    private readonly ManualTimeSource _clock = new();
    /// <summary>
    /// Read when the test object is created, before a test body can replace the static zone.
    /// </summary>
    private readonly TimeZoneInfo _zone = TimeConverter.Zone;

    public TimeTests()
    {
        EngineHost.Reset(_clock);
        Log.ConsoleMuted = true;
    }

    public void Dispose() => TimeConverter.Zone = _zone;

    [Fact]
    public void ServerClockAdvancesWithRealTime()
    {
        var tm = new SceneObject("clock").AddComponent<ClockProbe>();
        var clock = tm.Clock;
        _clock.Advance(4.5);
        // With no server time set the clock counts from zero, and 4.5 elapsed seconds are cut to
        // 4, not rounded.
        Assert.Equal(4UL, clock.CurServerTotalSeconds);

        clock.SetServerTime("1600000000000", 0);
        _clock.Advance(2.5);
        Assert.Equal(1600000002UL, clock.CurServerTotalSeconds);

        // Fractions of the two arguments do not carry into each other: 0.999 s plus 0.999999 s
        // still gives ...000. The second argument counts in millionths, so 3_000_000 below adds 3
        // seconds.
        clock.SetServerTime("1600000000999", 999999);
        Assert.Equal(1600000000UL, clock.CurServerTotalSeconds);

        clock.SetServerTime("1600000000000", 3_000_000);
        Assert.Equal(1600000003UL, clock.CurServerTotalSeconds);

        // A null text is not an error here: it sets the clock back to zero, unlike the malformed
        // texts in the next test.
        clock.SetServerTime(null, 0);
        Assert.Equal(0UL, clock.CurServerTotalSeconds);
    }

    [Theory]
    [InlineData("12ab")]
    [InlineData("-5")]
    [InlineData("99999999999999999999999")]
    public void ABadServerTimeIsLoggedAndTheClockKept(string text)
    {
        var clock = new SceneObject("clock").AddComponent<ClockProbe>().Clock;
        // 5000 ms is the good value that must survive. The three bad texts are a non-number, a
        // negative, and a number too large for 64 bits.
        clock.SetServerTime("5000", 0);
        using var log = new LogCapture();
        clock.SetServerTime(text, 0);
        Assert.Equal(5UL, clock.CurServerTotalSeconds);
        Assert.True(log.Has(LogLevel.Error, "set servettime error: "));
        Assert.True(log.Has(LogLevel.Error, "\nstack trace:"));
    }

    [Fact]
    public void EpochIsUtcAndSummerDatesFollowDaylightSaving()
    {
        TimeConverter.Zone = TimeZoneInfo.FindSystemTimeZoneById("Europe/Berlin");

        // 2020-07-01 12:00:00 UTC is 14:00 in Berlin summer time (and 13:00 with the 1970 offset).
        const double summer = 1593604800;
        Assert.Equal(new DateTime(2020, 7, 1, 14, 0, 0), TimeConverter.ConvertIntDateTime(summer));
        Assert.Equal(new DateTime(2020, 1, 1, 13, 0, 0), TimeConverter.ConvertIntDateTime(1577880000));
        Assert.Equal(summer, TimeConverter.ConvertDateTimeInt(TimeConverter.ConvertIntDateTime(summer)));
        Assert.Equal(DateTime.UnixEpoch, Vexa.Client.Utilities.TimeManager.mStartTime);
        Assert.Equal(summer * 1000, Vexa.Client.Utilities.TimeManager.TotalMilliSeconds(new DateTime(2020, 7, 1, 12, 0, 0, DateTimeKind.Utc)));
    }

    [Fact]
    public void ServerTimeAsLocalDate()
    {
        TimeConverter.Zone = TimeZoneInfo.FindSystemTimeZoneById("Asia/Seoul");
        var clock = new SceneObject("clock").AddComponent<ClockProbe>().Clock;
        clock.SetServerTime("1600000000000", 0);
        // The timestamp is 12:26:40 UTC, and Seoul is nine hours ahead.
        Assert.Equal(new DateTime(2020, 9, 13, 21, 26, 40), clock.CurServerTime);
    }

    /// <summary>
    /// 3725 s is 62 min 5 s, or 1 h 2 min 5 s: the minutes text does not roll over into hours at
    /// 60.
    /// </summary>
    [Theory]
    [InlineData(3725, "62:05", "01:02:05")]
    [InlineData(59, "00:59", "00:00:59")]
    [InlineData(0, "00:00", "00:00:00")]
    public void DurationTexts(int seconds, string minutes, string hours)
    {
        Assert.Equal(minutes, TimeConverter.CovertToString(seconds));
        Assert.Equal(hours, TimeConverter.ConvertToHoursString(seconds));
    }

    [Fact]
    public void DateTexts()
    {
        TimeConverter.Zone = TimeZoneInfo.Utc;
        // 1600000000 is 12:26:40 UTC, so seven hours less is 05:26:40. The single-digit hour
        // reveals that the first format leaves it unpadded while the log format pads it.
        const double d = 1600000000 - (7 * 3600);
        Assert.Equal("2020년09월13일5시26분40초", TimeConverter.ConvertToDateString(d));
        Assert.Equal("2020년09월13일05:26", TimeConverter.ConvertToLogDateString(d));
        Assert.Equal("05:26:40", TimeConverter.ConvertToDateString1(d));
        // A fractional second appears as seven digits, and is left out entirely when it is zero.
        Assert.Equal("05:26:40.5000000", TimeConverter.ConvertToDateString1(d + 0.5));
        Assert.Equal(TimeSpan.FromSeconds(1).Ticks, TimeConverter.ConvertDateTimeLong(DateTime.UnixEpoch.AddSeconds(1)));
        Assert.Throws<FormatException>(() => TimeConverter.Parse("not a date"));
    }

    // The singleton is process-wide; the tests drive their own clock component instead.
    public sealed class ClockProbe : Behaviour
    {
        /// <summary>
        /// Created on first read and then kept, so a test that takes it before advancing time has
        /// the component in place.
        /// </summary>
        public Vexa.Client.Utilities.TimeManager Clock => _clock ??= SceneObject.AddComponent<Vexa.Client.Utilities.TimeManager>();

        private Vexa.Client.Utilities.TimeManager? _clock;
    }
}
