using Vexa.Client.Core;

namespace Vexa.Client.Platform;

/// <summary>Device-wide display and combat options, kept in the settings store.</summary>
public static partial class UserSetting
{
    /// <summary>Loads the global system settings; quality and options follow with the device settings.</summary>
    public static void LoadGlobalSetting()
    {
        User_Config.LoadGlobalSystemSetting();
    }
}
