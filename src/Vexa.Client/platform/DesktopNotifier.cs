using System.Globalization;
using Vexa.Engine;

namespace Vexa.Client.Platform;

/// <summary>Shows a due reminder: through the desktop's notification service when a session bus exists, else as a log line.</summary>
internal static partial class DesktopNotifier
{
    public static void Show(int id, string text)
    {
        if (TryBus(id, text))
        {
            return;
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "notification {0}: {1}", id, text));
    }

    static partial void SendOnBus(int id, string text, ref bool sent);

    private static bool TryBus(int id, string text)
    {
        var sent = false;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS")))
        {
            SendOnBus(id, text, ref sent);
        }

        return sent;
    }
}
