using System.Globalization;
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Core;

public static partial class Util
{
    private static readonly Random SharedRandom = new();

    /// <summary>A number or numeric text as a 32-bit integer; fractions round half to even.</summary>
    public static int Int(object? o) => checked((int)ToNumber(o));

    public static long Long(object? o) => checked((long)ToNumber(o));

    /// <summary>A number or numeric text as a float rounded to two decimals.</summary>
    public static float Float(object? o) => (float)Math.Round((float)ToDouble(o), 2, MidpointRounding.ToEven);

    public static int Random(int min, int max) => SharedRandom.Next(min, max);

    /// <summary>A float from min to max, both ends included.</summary>
    public static float Random(float min, float max)
    {
        // 2^24 + 1 evenly spaced steps, so both ends can come out.
        var step = SharedRandom.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        return min + (step * (max - min));
    }

    /// <summary>The text after the last "_", or the whole text.</summary>
    public static string Uid(string uid)
    {
        var at = uid.LastIndexOf('_');
        return at < 0 ? uid : uid[(at + 1)..];
    }

    /// <summary>Milliseconds since 1970-01-01 UTC.</summary>
    public static long GetTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public static string md5(string source) => Vexa.Client.Utilities.MD5.ComputeString(source);

    public static string md5file(string file)
    {
        try
        {
            return Vexa.Client.Utilities.MD5.ComputeHashString(file);
        }
        catch (Exception ex)
        {
            throw new IOException("md5file() fail, error:" + ex.Message, ex);
        }
    }

    public static void Log(string str) => Vexa.Engine.Log.Info(str);

    public static void LogWarning(string str) => Vexa.Engine.Log.Warning(str);

    public static void LogError(string str) => Vexa.Engine.Log.Error(str);

    /// <summary>The descendant at a slash path below the object, or null.</summary>
    public static SceneObject? Child(SceneObject? go, string subnode) => Child(go?.Transform, subnode);

    public static SceneObject? Child(Transform? go, string subnode)
    {
        if (!EngineObject.IsAlive(go))
        {
            return null;
        }

        return go!.Find(subnode)?.SceneObject;
    }

    /// <summary>The same look-up below the object's parent.</summary>
    public static SceneObject? Peer(SceneObject? go, string subnode) => Peer(go?.Transform, subnode);

    public static SceneObject? Peer(Transform? go, string subnode)
    {
        if (!EngineObject.IsAlive(go) || go!.Parent is null)
        {
            return null;
        }

        return go.Parent.Find(subnode)?.SceneObject;
    }

    /// <summary>Destroys every child, from the last to the first.</summary>
    public static void ClearChild(Transform? go)
    {
        if (!EngineObject.IsAlive(go))
        {
            return;
        }

        for (var i = go!.ChildCount - 1; i >= 0; i--)
        {
            EngineObject.Destroy(go.GetChild(i).SceneObject);
        }
    }

    /// <summary>
    /// Letterboxes the camera: when the applied height exceeds the design height at the design width,
    /// its viewport keeps equal bars above and below; otherwise the camera stays as it is.
    /// </summary>
    public static void AutoAdjustCameraRect(Camera? camera, int scaleWidth, int scaleHeight, int designWidth, int designHeight)
    {
        if (!EngineObject.IsAlive(camera) || LetterboxRect(scaleWidth, scaleHeight, designWidth, designHeight) is not { } r)
        {
            return;
        }

        camera!.Rect = new Rect(r.X, r.Y, r.Z, r.W);
    }

    /// <summary>The letterbox viewport (x, y, width, height), or null when the sizes need none.</summary>
    internal static Vector4? LetterboxRect(int scaleWidth, int scaleHeight, int designWidth, int designHeight)
    {
        if (scaleHeight <= designHeight || scaleWidth != designWidth)
        {
            return null;
        }

        var h = (float)designHeight / scaleHeight;
        var y = (scaleHeight - designHeight) * 0.5f / scaleHeight;
        return new Vector4(0f, y, 1f, h);
    }

    private static readonly HostLocal<Action?> FullScriptCollectionForHost = new();

    /// <summary>Set by the script host: a full collection of the script state.</summary>
    public static Action? FullScriptCollection
    {
        get => FullScriptCollectionForHost.Value;
        set => FullScriptCollectionForHost.Value = value;
    }

    private static readonly HostLocal<Action?> UnloadUnusedAssetsForHost = new();

    /// <summary>Set by the bundle layer: starts unloading loaded assets nothing references any more.</summary>
    public static Action? UnloadUnusedAssets
    {
        get => UnloadUnusedAssetsForHost.Value;
        set => UnloadUnusedAssetsForHost.Value = value;
    }

    private static bool _noUnloaderLogged;

    /// <summary>
    /// Runs the managed collection, starts unloading the assets nothing uses (not awaited) and, when the
    /// script host is up, a full script collection.
    /// </summary>
    public static void ClearMemory()
    {
        GC.Collect();
        if (UnloadUnusedAssets is { } unload)
        {
            unload();
        }
        else if (!_noUnloaderLogged)
        {
            _noUnloaderLogged = true;
            Vexa.Engine.Log.Info("memory clearing: no asset unloader is attached; only the collections run");
        }
        if (AppFacade.Instance.GetManager<LuaManager>() is not null)
        {
            FullScriptCollection?.Invoke();
        }
    }

    private static double ToNumber(object? o) => Math.Round(ToDouble(o), MidpointRounding.ToEven);

    private static double ToDouble(object? o) => o switch
    {
        null => throw new FormatException("Not a number: null"),
        string s => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture),
        IConvertible c => c.ToDouble(CultureInfo.InvariantCulture),
        _ => throw new FormatException("Not a number: " + o.GetType().Name),
    };
}
