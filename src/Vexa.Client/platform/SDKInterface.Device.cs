using Vexa.Client.Core;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Vexa.Engine;

namespace Vexa.Client.Platform;

public partial class SDKInterface
{
    /// <summary>The facade's status, set by the scripts; handed to the pause callback and cleared on resume.</summary>
    public static int status { get; set; }

    /// <summary>The device id: on the desktop the hashed machine id.</summary>
    public virtual string GetIMEI() => Util.GetDeviceIdentifierString();

    /// <summary>The MAC address of the first active non-loopback interface as upper-case hex pairs, or "".</summary>
    public virtual string GetMacAddr()
    {
        var nic = ActiveInterfaces().FirstOrDefault(n => n.GetPhysicalAddress().GetAddressBytes().Length > 0);
        return nic is null ? string.Empty : string.Join(":", nic.GetPhysicalAddress().GetAddressBytes().Select(b => b.ToString("X2")));
    }

    /// <summary>The first IPv4 (else IPv6) address of an active non-loopback interface, or "127.0.0.1".</summary>
    public virtual string GetIpAddr()
    {
        var addresses = ActiveInterfaces()
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(a => a.Address)
            .ToList();
        var chosen = addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)
            ?? addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetworkV6);
        return chosen?.ToString() ?? "127.0.0.1";
    }

    /// <summary>Hands role data to the SDK's data collection; the desktop stand-in logs it.</summary>
    public virtual void DataCollection(string type, string json) => Log.Info($"sdk data collection {type}: {json}");

    private static IEnumerable<NetworkInterface> ActiveInterfaces()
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
