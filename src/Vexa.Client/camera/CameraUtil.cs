/*
 * Changes a camera's culling mask one layer bit at a time and leaves the other bits as they were.
 * The index methods do the bit work; the name methods first turn a name into an index through
 * Lookup and then call them. The overloads for a Lua table and for a single string both end in the
 * string array form. A null camera is left alone by the setters and reads as false in the tests.
 */
using Vexa.Engine;
using EngineCamera = Vexa.Engine.Rendering.Camera;

namespace Vexa.Client.Cameras;

/// <summary>Switches and tests single layers of a camera's culling mask, by index or by layer name.</summary>
public static class CameraUtil
{
    // Layer numbers wrap at 32, so layer 33 is bit 1.
    private static int Bit(int layer) => 1 << (layer & 31);

    /// <summary>
    /// An OR, so showing a visible layer again changes nothing: mask 1 with layer 2 gives 1 | 4 =
    /// 5.
    /// </summary>
    public static void ShowLayerIndex(EngineCamera? camera, int layer)
    {
        if (camera is not null)
        {
            camera.CullingMask |= Bit(layer);
        }
    }

    public static void HideLayerIndex(EngineCamera? camera, int layer)
    {
        if (camera is not null)
        {
            // Clears just the one bit: mask 5 with layer 2 gives 5 & ~4 = 1.
            camera.CullingMask &= ~Bit(layer);
        }
    }

    public static void ToggleLayerIndex(EngineCamera? camera, int layerIndex)
    {
        if (camera is not null)
        {
            // Two calls with the same layer restore the mask.
            camera.CullingMask ^= Bit(layerIndex);
        }
    }

    /// <summary>True when the layer's bit is set; read unsigned, so layer 31 reads too.</summary>
    public static bool IsLayerIndex(EngineCamera? camera, int layerIndex) =>
        camera is not null && ((uint)camera.CullingMask & (uint)Bit(layerIndex)) != 0;

    /// <summary>
    /// Adds to the present mask, so a caller that wants only these layers clears it first, as
    /// CameraManager.onDefaultSceneCamera does. An unknown name is skipped with a warning and the
    /// names after it still apply.
    /// </summary>
    internal static void ShowLayerName(EngineCamera? camera, params string[]? layerNames)
    {
        foreach (var name in layerNames ?? Array.Empty<string>())
        {
            if (Lookup(name) is int layer)
            {
                ShowLayerIndex(camera, layer);
            }
        }
    }

    internal static void HideLayerName(EngineCamera? camera, params string[]? layerNames)
    {
        foreach (var name in layerNames ?? Array.Empty<string>())
        {
            if (Lookup(name) is int layer)
            {
                HideLayerIndex(camera, layer);
            }
        }
    }

    /// <summary>The scripts' form: the names in a Lua array, in order.</summary>
    public static void ShowLayerName(EngineCamera? camera, Vexa.Lua.LuaTable? layerNames) => ShowLayerName(camera, Names(layerNames));

    public static void HideLayerName(EngineCamera? camera, Vexa.Lua.LuaTable? layerNames) => HideLayerName(camera, Names(layerNames));

    /// <summary>One layer by name.</summary>
    public static void ShowLayerName(EngineCamera? camera, string? layerName) => ShowLayerName(camera, layerName is null ? null : new[] { layerName });

    /// <summary>
    /// The array picks the string array overload; passing the bare string would call this same
    /// method without end. A null name becomes a null array, which does nothing and logs nothing.
    /// </summary>
    public static void HideLayerName(EngineCamera? camera, string? layerName) => HideLayerName(camera, layerName is null ? null : new[] { layerName });

    /// <summary>
    /// Entries that are not strings are dropped without a warning, and a null table gives no names.
    /// </summary>
    private static string[] Names(Vexa.Lua.LuaTable? table) =>
        table is null ? Array.Empty<string>() : table.ToArray().OfType<string>().ToArray();

    public static void ToggleLayerName(EngineCamera? camera, string? layerName)
    {
        if (Lookup(layerName) is int layer)
        {
            ToggleLayerIndex(camera, layer);
        }
    }

    /// <summary>
    /// An unknown name reads as false, but Lookup still logs its warning on each call.
    /// </summary>
    public static bool IsLayerName(EngineCamera? camera, string? layerName) =>
        Lookup(layerName) is int layer && IsLayerIndex(camera, layer);

    public static void ShowMainCameraLayer(string? layerName)
    {
        // Takes the engine's main camera at the moment of the call, not the one CameraManager
        // holds.
        if (EngineCamera.Main is { } camera && layerName is not null)
        {
            ShowLayerName(camera, layerName);
        }
    }

    public static void HideMainCameraLayer(string? layerName)
    {
        if (EngineCamera.Main is { } camera && layerName is not null)
        {
            HideLayerName(camera, layerName);
        }
    }

    public static bool IsMainCameraLayer(string? layerName) => EngineCamera.Main is { } camera && IsLayerName(camera, layerName);

    // An unknown name would address bit 31 and switch some other layer: it is refused instead.
    private static int? Lookup(string? name)
    {
        var layer = LayerMask.NameToLayer(name);
        if (layer < 0)
        {
            Log.Warning("CameraUtil: no layer named '" + name + "'");
            return null;
        }

        return layer;
    }
}
