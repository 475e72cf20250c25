using Vexa.Client.Data;
using Vexa.Engine;
using Vexa.Engine.UI;

namespace Vexa.Client.Platform;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>A panel's battery display: charge and charging state from the host activity, at once and every 5 s.</summary>
public sealed class UpdateBattery : Behaviour
{
    public const float Interval = 5f;
    public const string MainAtlas = "Atlas/main/main";

    public Image? batteryFg;
    public Image? batteryCharging;
    public HostObject? _jo;
    public HostObject? _jc;

    private float _next;

    /// <summary>The level last shown (tests and the sample read it).</summary>
    public int ShownLevel { get; private set; } = -1;

    protected override void Awake()
    {
        _jo = new HostObject(DesktopHost.Activity);
        _next = 0f;
    }

    protected override void Update()
    {
        _next -= Time.UnscaledDeltaTime;
        if (_next > 0f)
        {
            return;
        }

        _next = Interval;
        Refresh();
    }

    // Without the packed main atlas (a bare panel in a test world) the bar keeps its plain fill.
    private static bool AtlasPresent() => AssetBundleManager.Peek is { } bundles && bundles.AssetExist(AssetBundleManager.KeyOf(MainAtlas));

    /// <summary>The sprite of a level: the red one below 10.</summary>
    public static string SpriteFor(int level) => level >= 10 ? "ui_icon_battery02" : "ui_icon_battery_red";

    internal void Refresh()
    {
        if (_jo is null)
        {
            return;
        }

        int state, level;
        try
        {
            state = _jo.Call<int>("getBatteryStats");
            level = _jo.Call<int>("getBatteryLevel");
        }
        catch (Exception ex)
        {
            Log.Error("battery read failed: " + ex.Message);
            return;
        }

        if (batteryCharging is { } charging && charging.IsAlive())
        {
            charging.SceneObject.SetActive(state == 1);
        }

        if (batteryFg is { } fg && fg.IsAlive())
        {
            var name = SpriteFor(level);
            if (fg.Sprite?.Name != name && AtlasPresent()
                && ResourceManager.LoadSpriteFromAtlasBundle(fg.SceneObject, name, MainAtlas) is Vexa.Engine.Rendering.Sprite sprite)
            {
                fg.Sprite = sprite;
            }

            fg.FillAmount = level / 100f;
        }

        if (level != ShownLevel)
        {
            Log.Info($"battery {level}% charging {(state == 1 ? "yes" : "no")}");
        }

        ShownLevel = level;
    }
}

/// <summary>The power-save delay of a feature that is not wired yet.</summary>
public sealed class PowerSaveMode : Behaviour
{
    public const float POWER_SAVE_DELAY = 300f;

    public static PowerSaveMode? Instance { get; private set; }

    public object? NetManager;
    public float powerSaveDelay;
    public bool showPowerSave;

    protected override void Awake() => Instance = this;

    public void Init()
    {
        NetManager = Vexa.Client.Core.AppFacade.Instance.GetManager<Vexa.Client.Net.NetworkManager>();
        powerSaveDelay = POWER_SAVE_DELAY;
    }

    public void OnPowerSaveClick()
    {
        powerSaveDelay = POWER_SAVE_DELAY;
        showPowerSave = false;
    }
}

/// <summary>Starts the app's push service.</summary>
public sealed class NativeSDK
{
    public static void StartPushService(string pushText)
    {
        var manager = HostBridge.CallStatic<HostObject>(DesktopHost.PushManager, "getInstance");
        manager?.Call("startPushServices", pushText);
    }
}

/// <summary>Copies text to the device clipboard.</summary>
public sealed class PlatformHelper
{
    public static void CopyToClipboard(string text) => new HostObject(DesktopHost.Clipboard).Call("copyToClipboard", text);
}

/// <summary>The storage-permission request; the desktop needs none, so it only reports.</summary>
public sealed class AndroidPermission
{
    private static AndroidPermission? _instance;

    public static AndroidPermission Instance => _instance ??= new AndroidPermission();

    public List<string> strs { get; } = ["android.permission.WRITE_EXTERNAL_STORAGE"];

    public void RequestPermission()
    {
        Log.Info("RequestPermission");
        Log.Info("android.permission.WRITE_EXTERNAL_STORAGE granted: True");
    }
}
