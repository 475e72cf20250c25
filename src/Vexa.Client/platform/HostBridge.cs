using Vexa.Client.Core;
using Vexa.Engine;

namespace Vexa.Client.Platform;

/// <summary>
/// The app's host classes, called by class and method name with boxed arguments. The desktop has no such
/// classes: each name is served by a registered method instead; an unknown one throws, as a missing
/// native method would.
/// </summary>
public static class HostBridge
{
    private static readonly Dictionary<(string Class, string Method), Func<object?[], object?>> Methods = new();

    static HostBridge() => DesktopHost.RegisterAll();

    /// <summary>Serves <paramref name="method"/> of <paramref name="className"/> (instance and static calls alike).</summary>
    public static void Register(string className, string method, Func<object?[], object?> body) =>
        Methods[(className, method)] = body;

    public static object? Invoke(string className, string method, object?[] args)
    {
        if (!Methods.TryGetValue((className, method), out var body))
        {
            throw new MissingMethodException(className, method);
        }

        return body(args);
    }

    /// <summary>A static call of a host class.</summary>
    public static T? CallStatic<T>(string className, string method, params object?[] args) => Convert<T>(Invoke(className, method, args));

    public static void CallStatic(string className, string method, params object?[] args) => Invoke(className, method, args);

    internal static T? Convert<T>(object? value) => value is T t ? t : default;
}

/// <summary>An object of a host class (the desktop keeps only its class name).</summary>
public sealed class HostObject
{
    public HostObject(string className)
    {
        ClassName = className;
    }

    public string ClassName { get; }

    public void Call(string method, params object?[] args) => HostBridge.Invoke(ClassName, method, args);

    public T? Call<T>(string method, params object?[] args) => HostBridge.Convert<T>(HostBridge.Invoke(ClassName, method, args));
}

/// <summary>The desktop's answers for the host classes' methods.</summary>
internal static class DesktopHost
{
    public const string Activity = "com.kv.vexa3d.VexaActivity";
    public const string Clipboard = "com.kv.vexa3d.ClipboardHelper";
    public const string PushManager = "com.pn.push.PushManager";

    // Battery answers come every few seconds for as long as a panel shows them: box them once.
    private static readonly object[] BoxedPercent = Enumerable.Range(0, 101).Select(static i => (object)i).ToArray();

    private static object Boxed(int value) => value is >= 0 and <= 100 ? BoxedPercent[value] : value;

    public static void RegisterAll()
    {
        HostBridge.Register(Activity, "OnInit", _ => null);
        HostBridge.Register(Activity, "getMacAddr", _ => DeviceFacts.MacAddress());
        HostBridge.Register(Activity, "getLocalIpAddress", _ => DeviceFacts.IpAddress());
        HostBridge.Register(Activity, "getIMEI", _ => Util.GetDeviceIdentifierString());
        HostBridge.Register(Activity, "getPhoneNumber", _ => string.Empty);
        HostBridge.Register(Activity, "getBatteryStats", _ => Boxed(Battery.Read().Charging ? 1 : 0));
        HostBridge.Register(Activity, "getBatteryLevel", _ => Boxed(Battery.Read().Level));
        HostBridge.Register(Clipboard, "copyToClipboard", a => { Vexa.Engine.Clipboard.Text = a.Length > 0 ? a[0] as string ?? string.Empty : string.Empty; return null; });
        HostBridge.Register(PushManager, "getInstance", _ => new HostObject(PushManager));
        HostBridge.Register(PushManager, "startPushServices", a => { Log.Info("push services started: " + (a.Length > 0 ? a[0] : string.Empty)); return null; });
        HostBridge.Register(PushManager, "SetRepeatingNotification", a => { DesktopPushManager.Shared.Set((int)a[0]!, (long)a[1]!, (string)a[4]!, repeatMs: (long)a[2]!); return null; });
        HostBridge.Register(PushManager, "SetNotification", a => { DesktopPushManager.Shared.Set((int)a[0]!, (long)a[1]!, (string)a[3]!, repeatMs: 0); return null; });
        HostBridge.Register(PushManager, "ClearShowingNotifications", _ => { DesktopPushManager.Shared.ClearShowing(); return null; });
        HostBridge.Register(PushManager, "CancelPendingNotification", a => { DesktopPushManager.Shared.Cancel((int)a[0]!); return null; });
    }
}
