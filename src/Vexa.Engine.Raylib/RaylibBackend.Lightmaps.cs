using System.Numerics;
using Vexa.Engine.Rendering;
using Rl = Raylib_cs.Raylib;

namespace Vexa.Engine.Raylib;

// Lightmapped drawing: a renderer with a lightmap index multiplies its colour by the lightmap, sampled at the
// mesh's second coordinates moved by the renderer's scale and offset (the scene shader's "lightmapped" path).
public sealed partial class RaylibBackend
{
    /// <summary>The lightmap texture of a renderer, or null when it has none.</summary>
    private static Texture2D? LightmapOf(Renderer renderer) =>
        renderer.LightmapIndex >= 0 && LightmapSettings.Get(renderer.LightmapIndex)?.LightmapColor is { } t && t.IsAlive() ? t : null;

    /// <summary>Binds the lightmap and its placement; the second coordinates are uploaded with y flipped like the first.</summary>
    private unsafe void BindLightmap(Renderer renderer, Texture2D lightmap, RaylibShaders shaders)
    {
        var (texture, _) = _resources.GetTexture(lightmap);
        Rl.SetTextureFilter(texture, Raylib_cs.TextureFilter.Bilinear);
        _material.Maps[1].Texture = texture;
        var so = renderer.LightmapScaleOffset;
        shaders.SetVec4(shaders.LightmapST, new Vector4(so.X, so.Y, so.Z, 1f - so.Y - so.W));
    }
}
