using System.Globalization;

namespace Vexa.Client.Utilities;

/// <summary>
/// Conversions between seconds since the Unix epoch, dates and display texts. Dates are local times of
/// <see cref="Zone"/>, converted per date, so daylight-saving changes are followed.
/// </summary>
public static class TimeConverter
{
    /// <summary>The zone dates are shown in; the device's zone unless replaced (tests pin it).</summary>
    public static TimeZoneInfo Zone { get; set; } = TimeZoneInfo.Local;

    /// <summary>The local date-time of epoch + <paramref name="d"/> seconds.</summary>
    public static DateTime ConvertIntDateTime(double d) => ToLocal(DateTime.UnixEpoch.AddSeconds(d));

    /// <summary>Seconds from the epoch to the date-time (local dates are read in <see cref="Zone"/>).</summary>
    public static double ConvertDateTimeInt(DateTime time) => (ToUtc(time) - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>Ticks (100 ns) from the epoch to the date-time.</summary>
    public static long ConvertDateTimeLong(DateTime time) => (ToUtc(time) - DateTime.UnixEpoch).Ticks;

    /// <summary>"mm:ss" with minutes not wrapped at the hour.</summary>
    public static string CovertToString(int seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", seconds / 60, seconds % 60);

    public static string ConvertToHoursString(int seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", seconds / 3600, seconds % 3600 / 60, seconds % 3600 % 60);

    public static string ConvertToDateString(double d) =>
        ConvertIntDateTime(d).ToString("yyyy년MM월dd일H시mm분ss초", CultureInfo.InvariantCulture);

    public static string ConvertToLogDateString(double d) =>
        ConvertIntDateTime(d).ToString("yyyy년MM월dd일HH:mm", CultureInfo.InvariantCulture);

    /// <summary>The time of day as "hh:mm:ss", with ".fffffff" when the fraction is not zero.</summary>
    public static string ConvertToDateString1(double d) =>
        ConvertIntDateTime(d).TimeOfDay.ToString("c", CultureInfo.InvariantCulture);

    /// <summary>Parses a date-time by the current culture's rules; a bad text throws.</summary>
    public static DateTime Parse(string dateTime) => DateTime.Parse(dateTime, CultureInfo.CurrentCulture);

    internal static DateTime ToLocal(DateTime utc) =>
        DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(utc, Zone), DateTimeKind.Unspecified);

    internal static DateTime ToUtc(DateTime time) => time.Kind switch
    {
        DateTimeKind.Utc => time,
        DateTimeKind.Local when ReferenceEquals(Zone, TimeZoneInfo.Local) => time.ToUniversalTime(),
        _ => TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(time, DateTimeKind.Unspecified), Zone),
    };
}
