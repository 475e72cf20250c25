using Vexa.Client.Cameras;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Platform;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// The graphics quality level (0 lowest, 2 highest): switches the engine's level, tells the listeners in the
/// order they registered, then sets up the projector shadows of the level.
/// </summary>
public class QualityManager : Vexa.Client.Core.ASingleton<QualityManager>
{
    /// <summary>Shadow resolution index of levels 0, 1 and 2.</summary>
    public static readonly int[] ShadowResolutionIndex = [0, 2, 3];

    public delegate void OnQualityChanged(int quality);

    public readonly List<OnQualityChanged> eventDelegates = new();

    internal static void Forget() => Instance.OnDestroy();

    public int currentQuality => QualitySettings.Level;

    public void AddQualityChangeDelegate(OnQualityChanged? callback)
    {
        if (callback is null)
        {
            Log.Error("Added quality callback is null");
            return;
        }

        eventDelegates.Add(callback);
    }

    public void RemoveQualityChangeDelegate(OnQualityChanged? callback)
    {
        if (callback is null)
        {
            Log.Error("Remove quality callback is null");
            return;
        }

        eventDelegates.Remove(callback);
    }

    /// <summary>Changes the level (outside 0–2 it is clamped) and tells every listener; the same level does nothing.</summary>
    public void SetQuality(int quality)
    {
        quality = Math.Clamp(quality, 0, ShadowResolutionIndex.Length - 1);
        if (quality == QualitySettings.Level)
        {
            return;
        }

        QualitySettings.SetQualityLevel(quality);
        foreach (var listener in eventDelegates.ToArray())
        {
            listener(quality);
        }

        setShadowProject(quality);
    }

    /// <summary>Applies the projector-shadow settings of the engine's current level (after plot state, for one).</summary>
    public void UpdateShadowProject() => setShadowProject(QualitySettings.Level);

    /// <summary>
    /// The projector-shadow settings of a level: fitted to the casters, off at 0, sharper with the level, and
    /// cast by the main role from level 1 and by the other roles from 2. Without a shadow manager in the scene
    /// nothing happens.
    /// </summary>
    internal static void setShadowProject(int quality)
    {
        if (LightFace.Get is not { } face)
        {
            return;
        }

        quality = Math.Clamp(quality, 0, ShadowResolutionIndex.Length - 1);
        LightFace.GlobalShadowCullingMode = LightFace.ProjectionCulling.ProjectorBounds;
        face.ShadowsOn = quality > 0;
        LightFace.ProCamera?.ClearAllLayer();
        face.OnShadowResolutionChange(ShadowResolutionIndex[quality]);
        if (!face.ShadowsOn)
        {
            return;
        }

        LightFace.ProCamera?.ShowLayerName("MainRole");
        if (quality >= 2)
        {
            LightFace.ProCamera?.ShowLayerName("Role");
        }
    }
}
