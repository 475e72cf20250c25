using System.Globalization;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Vexa.Engine;

namespace Vexa.Client.Platform;

/// <summary>The desktop's network facts for the host activity's device calls.</summary>
internal static class DeviceFacts
{
    /// <summary>The MAC address of the first active non-loopback interface as upper-case hex pairs, or "".</summary>
    public static string MacAddress()
    {
        var nic = ActiveInterfaces().FirstOrDefault(n => n.GetPhysicalAddress().GetAddressBytes().Length > 0);
        return nic is null ? string.Empty : string.Join(":", nic.GetPhysicalAddress().GetAddressBytes().Select(b => b.ToString("X2", CultureInfo.InvariantCulture)));
    }

    /// <summary>The first IPv4 (else IPv6) address of an active non-loopback interface, or "127.0.0.1".</summary>
    public static string IpAddress()
    {
        var addresses = ActiveInterfaces()
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(a => a.Address)
            .ToList();
        var chosen = addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)
            ?? addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetworkV6);
        return chosen?.ToString() ?? "127.0.0.1";
    }

    private static List<NetworkInterface> ActiveInterfaces()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces()
                .Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                .ToList();
        }
        catch (NetworkInformationException ex)
        {
            Log.Warning("network interfaces unreadable: " + ex.Message);
            return [];
        }
    }
}

/// <summary>
/// The battery as the power-supply folder reports it: the first supply with a "capacity" file; "status"
/// "Charging" counts as charging. Without a battery (a desktop on mains) the level is 100, not charging.
/// </summary>
public static class Battery
{
    public const string DefaultRoot = "/sys/class/power_supply";

    /// <summary>The folder read; tests point it at a fixture.</summary>
    public static string Root { get; set; } = DefaultRoot;

    public readonly record struct Reading(int Level, bool Charging);

    public static Reading Read() => Read(Root);

    public static Reading Read(string root)
    {
        try
        {
            if (!Directory.Exists(root))
            {
                return new Reading(100, false);
            }

            foreach (var dir in Directory.GetDirectories(root).Order(StringComparer.Ordinal))
            {
                var capacity = Path.Combine(dir, "capacity");
                if (!File.Exists(capacity))
                {
                    continue;
                }

                if (!int.TryParse(File.ReadAllText(capacity).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var level))
                {
                    continue;
                }

                var statusFile = Path.Combine(dir, "status");
                var status = File.Exists(statusFile) ? File.ReadAllText(statusFile).Trim() : string.Empty;
                return new Reading(Math.Clamp(level, 0, 100), status == "Charging");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("battery unreadable: " + ex.Message);
        }

        return new Reading(100, false);
    }
}
