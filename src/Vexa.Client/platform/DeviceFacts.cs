using System.Globalization;
using Microsoft.Win32.SafeHandles;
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
/// The live folder's files stay open and are read again in place, so a reading allocates nothing.
/// </summary>
public static class Battery
{
    public const string DefaultRoot = "/sys/class/power_supply";

    private static readonly object Gate = new();
    private static string? _openRoot;
    private static SafeFileHandle? _capacity;
    private static SafeFileHandle? _status;

    /// <summary>The folder read; tests point it at a fixture.</summary>
    public static string Root { get; set; } = DefaultRoot;

    public readonly record struct Reading(int Level, bool Charging);

    public static Reading Read() => Read(Root);

    public static Reading Read(string root)
    {
        lock (Gate)
        {
            try
            {
                if (_openRoot != root)
                {
                    Open(root);
                }

                if (_capacity is null || !TryReadInt(_capacity, out var level))
                {
                    return new Reading(100, false);
                }

                return new Reading(Math.Clamp(level, 0, 100), _status is not null && IsCharging(_status));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning("battery unreadable: " + ex.Message);
                Close();
                _openRoot = root;
                return new Reading(100, false);
            }
        }
    }

    private static void Open(string root)
    {
        Close();
        _openRoot = root;
        if (!Directory.Exists(root))
        {
            return;
        }

        foreach (var dir in Directory.GetDirectories(root).Order(StringComparer.Ordinal))
        {
            var capacity = Path.Combine(dir, "capacity");
            if (!File.Exists(capacity))
            {
                continue;
            }

            var handle = File.OpenHandle(capacity);
            if (!TryReadInt(handle, out _))
            {
                handle.Dispose();
                continue;
            }

            _capacity = handle;
            var status = Path.Combine(dir, "status");
            _status = File.Exists(status) ? File.OpenHandle(status) : null;
            return;
        }
    }

    private static void Close()
    {
        _capacity?.Dispose();
        _status?.Dispose();
        _capacity = _status = null;
        _openRoot = null;
    }

    private static bool TryReadInt(SafeFileHandle handle, out int value)
    {
        Span<byte> buffer = stackalloc byte[16];
        var n = RandomAccess.Read(handle, buffer, 0);
        return int.TryParse(buffer[..n].Trim(" \n\r\t"u8), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    private static bool IsCharging(SafeFileHandle handle)
    {
        Span<byte> buffer = stackalloc byte[32];
        var n = RandomAccess.Read(handle, buffer, 0);
        return buffer[..n].TrimEnd(" \n\r\t"u8).SequenceEqual("Charging"u8);
    }
}
