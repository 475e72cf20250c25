/*
 * Supplies the session-bus half of the notifier. SendOnBus claims the reminder at once and leaves
 * the sending to NotifyAsync, which opens the connection on first use and keeps it for later
 * reminders. Log lines go back through PlatformMainThread.Post.
 */
using System.Globalization;
using Tmds.DBus.Protocol;
using Vexa.Engine;

namespace Vexa.Client.Platform;

// Desktop notifications through org.freedesktop.Notifications on the session bus. The send runs off the main
// thread; when it fails the reminder falls back to its log line.
internal static partial class DesktopNotifier
{
    /// <summary>
    /// Lets one send run at a time, so _connection is opened, used and dropped by a single task.
    /// </summary>
    private static readonly SemaphoreSlim Gate = new(1, 1);
    private static DBusConnection? _connection;

    static partial void SendOnBus(int id, string text, ref bool sent)
    {
        var address = DBusAddress.Session;
        if (string.IsNullOrEmpty(address))
        {
            return;
        }

        // Means taken over, not shown: Show then skips its own log line, so NotifyAsync has to
        // write it on failure.
        sent = true;
        _ = Task.Run(() => NotifyAsync(address, id, text));
    }

    private static async Task NotifyAsync(string address, int id, string text)
    {
        await Gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_connection is null)
            {
                var connection = new DBusConnection(address);
                await connection.ConnectAsync().ConfigureAwait(false);
                // Assigned only after the connect succeeded, so a failed attempt leaves null and
                // the next reminder connects anew.
                _connection = connection;
            }

            MessageBuffer message;
            using (var writer = _connection.GetMessageWriter())
            {
                writer.WriteMethodCallHeader("org.freedesktop.Notifications", "/org/freedesktop/Notifications",
                    "org.freedesktop.Notifications", "Notify", "susssasa{sv}i", MessageFlags.None);
                // The writes must follow the signature "susssasa{sv}i" in order and type. The 0
                // replaces no earlier notification and -1 leaves the display time to the desktop.
                writer.WriteString("Vexa");
                writer.WriteUInt32(0);
                writer.WriteString(string.Empty);
                writer.WriteString("Vexa");
                writer.WriteString(text);
                writer.WriteArray(Array.Empty<string>());
                writer.WriteDictionaryEnd(writer.WriteDictionaryStart());
                writer.WriteInt32(-1);
                message = writer.CreateMessage();
            }

            var shown = await _connection.CallMethodAsync(message, static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
            PlatformMainThread.Post(() => Log.Info(string.Format(CultureInfo.InvariantCulture, "notification {0} shown on the desktop ({1})", id, shown)));
        }
        catch (Exception ex)
        {
            // Any failure drops the connection, so a broken one is not reused.
            _connection?.Dispose();
            _connection = null;
            PlatformMainThread.Post(() =>
            {
                Log.Info("desktop notifications unavailable: " + ex.Message);
                Log.Info(string.Format(CultureInfo.InvariantCulture, "notification {0}: {1}", id, text));
            });
        }
        finally
        {
            Gate.Release();
        }
    }
}
