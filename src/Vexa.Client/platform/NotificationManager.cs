using System.Globalization;
using Vexa.Client.Core;
using Vexa.Engine;

namespace Vexa.Client.Platform;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>A platform notifier: schedules daily reminders and clears them.</summary>
public interface INotification
{
    int SendNotification(int id, string message, int hour, int minite, bool isRepeatDay);

    int SendNotificationNow(int id, string message);

    void ClearAllNotifications(int length);
}

/// <summary>
/// The scripts' daily reminders: kept in memory while the game runs, handed to the push manager when the
/// application goes to the background or quits, cleared when it comes back.
/// </summary>
public sealed class NotificationManager : Singleton<NotificationManager>
{
    public INotification? _notification;
    public bool _isRuning;
    public readonly Dictionary<int, string> _notificationDic = new();
    public readonly Dictionary<int, int> _notificationDicHour = new();
    public readonly Dictionary<int, int> _notificationDicMinute = new();

    public enum NotificationType
    {
        Activity = 1,
        Monster = 2,
        Chat = 3,
    }

    protected override void Init()
    {
        _notification = new AndroidNotification();
        _isRuning = true;
    }

    public void AddNotification(int id, string message, int hour, int minute)
    {
        if (_notification is null)
        {
            return;
        }

        _notificationDic[id] = message ?? string.Empty;
        _notificationDicHour[id] = hour;
        _notificationDicMinute[id] = minute;
    }

    public void RemoveNotification(int id)
    {
        if (_notification is null)
        {
            return;
        }

        _notificationDic.Remove(id);
        _notificationDicHour.Remove(id);
        _notificationDicMinute.Remove(id);
    }

    public void SendNotificationNow(int id, string message)
    {
        if (_notification is null || _isRuning)
        {
            return;
        }

        _notification.SendNotificationNow(id, message ?? string.Empty);
    }

    protected override void Update()
    {
        // Reminders that fall due while the game is in the background are shown from here.
        if (!_isRuning)
        {
            DesktopPushManager.Shared.Tick(DateTime.Now);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            _isRuning = false;
            ScheduleAll();
        }
        else
        {
            _isRuning = true;
            ClearAllNotifications();
        }
    }

    protected override void OnApplicationQuit()
    {
        _isRuning = false;
        ScheduleAll();
    }

    internal void ScheduleAll()
    {
        if (_notification is null)
        {
            return;
        }

        foreach (var (id, text) in _notificationDic)
        {
            _notification.SendNotification(id, text, _notificationDicHour[id], _notificationDicMinute[id], true);
        }
    }

    internal void ClearAllNotifications() => _notification?.ClearAllNotifications(Enum.GetValues<NotificationType>().Length);
}

/// <summary>The push manager's notifier. It remembers the ids it handed over, so clearing cancels every one of them.</summary>
public sealed class AndroidNotification : INotification
{
    public const string fullClassName = DesktopHost.PushManager;
    public const string channel = "default";
    public const long DayMs = 86400000L;

    private static readonly DateTime Epoch8 = new(1970, 1, 1, 8, 0, 0, DateTimeKind.Unspecified);
    private readonly SortedSet<int> _handedOver = new();
    private readonly string? _class = fullClassName;

    /// <summary>The local wall clock; tests set it.</summary>
    internal Func<DateTime> Now { get; set; } = static () => DateTime.Now;

    /// <summary>Milliseconds from 1970-01-01 08:00 to <paramref name="localWall"/>, both on the local wall clock; fractions of a second dropped.</summary>
    public static long EncodeFireTime(DateTime localWall) => (long)Math.Floor((localWall - Epoch8).TotalSeconds) * 1000L;

    public static DateTime DecodeFireTime(long ms) => Epoch8.AddMilliseconds(ms);

    /// <summary>Today at hour:minute:00, or tomorrow when that is not later than now.</summary>
    public static DateTime NextFireTime(DateTime now, int hour, int minute)
    {
        var at = now.Date.AddHours(hour).AddMinutes(minute);
        return at <= now ? at.AddDays(1) : at;
    }

    public int SendNotification(int id, string message, int hour, int minite, bool isRepeatDay)
    {
        if (_class is null)
        {
            return 0;
        }

        var fire = EncodeFireTime(NextFireTime(Now(), hour, minite));
        if (isRepeatDay)
        {
            HostBridge.CallStatic(_class, "SetRepeatingNotification", id, fire, DayMs, message, message, 1, channel);
        }
        else
        {
            HostBridge.CallStatic(_class, "SetNotification", id, fire, message, message, 1, channel);
        }

        _handedOver.Add(id);
        return id;
    }

    public int SendNotificationNow(int id, string message)
    {
        if (_class is null)
        {
            return 0;
        }

        HostBridge.CallStatic(_class, "SetNotification", id, EncodeFireTime(Now()) + 1000L, message, message, 1, channel);
        _handedOver.Add(id);
        return id;
    }

    public void ClearAllNotifications(int length)
    {
        if (_class is null)
        {
            return;
        }

        HostBridge.CallStatic(_class, "ClearShowingNotifications");
        var ids = new SortedSet<int>(_handedOver);
        for (var i = 1; i <= length; i++)
        {
            ids.Add(i);
        }

        foreach (var id in ids)
        {
            HostBridge.CallStatic(_class, "CancelPendingNotification", id);
        }

        _handedOver.Clear();
    }
}

/// <summary>
/// The desktop's push manager: keeps the pending notifications and shows each at its time (a desktop
/// notification when a session bus answers, else a log line).
/// </summary>
public sealed class DesktopPushManager
{
    private readonly SortedDictionary<int, (DateTime At, string Text, long RepeatMs)> _pending = new();

    public static DesktopPushManager Shared { get; } = new();

    /// <summary>How a due notification is shown; the desktop bus when there is one, else the log.</summary>
    internal Action<int, string> Show { get; set; } = DesktopNotifier.Show;

    public IReadOnlyDictionary<int, (DateTime At, string Text, long RepeatMs)> Pending => _pending;

    public void Set(int id, long fireTime, string text, long repeatMs)
    {
        var at = AndroidNotification.DecodeFireTime(fireTime);
        _pending[id] = (at, text, repeatMs);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "notification {0} set for {1:yyyy-MM-dd HH:mm:ss}", id, at));
    }

    public void Cancel(int id) => _pending.Remove(id);

    public void ClearShowing()
    {
    }

    /// <summary>Shows what has fallen due by <paramref name="now"/>; repeating ones move on by their interval.</summary>
    public void Tick(DateTime now)
    {
        if (_pending.Count == 0)
        {
            return;
        }

        foreach (var id in _pending.Keys.ToList())
        {
            var (at, text, repeat) = _pending[id];
            if (at > now)
            {
                continue;
            }

            Show(id, text);
            if (repeat > 0)
            {
                while (at <= now)
                {
                    at = at.AddMilliseconds(repeat);
                }

                _pending[id] = (at, text, repeat);
            }
            else
            {
                _pending.Remove(id);
            }
        }
    }
}
