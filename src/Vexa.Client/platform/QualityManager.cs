using Vexa.Client.Core;
using Vexa.Engine;

namespace Vexa.Client.Platform;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>The quality level (0 is the lowest), taken from the settings; listeners hear every change.</summary>
public class QualityManager
{
    private static QualityManager? _instance;
    private readonly List<Action<int>> _listeners = new();

    public static QualityManager Instance => _instance ??= new QualityManager();

    internal static void Forget() => _instance = null;

    public int currentQuality { get; private set; } = User_Config.quality;

    public void AddQualityChangeDelegate(Action<int>? callback)
    {
        if (callback is null)
        {
            Log.Error("Added quality callback is null");
            return;
        }

        _listeners.Add(callback);
    }

    public void RemoveQualityChangeDelegate(Action<int>? callback)
    {
        if (callback is not null)
        {
            _listeners.Remove(callback);
        }
    }

    /// <summary>Changes the level and tells every listener.</summary>
    public void SetQuality(int level)
    {
        currentQuality = level;
        foreach (var listener in _listeners.ToArray())
        {
            listener(level);
        }
    }
}
