/*
 * Checks that CoreUtil.ClearMemory destroys a bundle texture once its owner is gone, and spares it
 * while an owner, even an inactive one, can still show it. The constructor writes a one-texture
 * bundle into a fresh world for each test, and Dispose tears that world down.
 */
using Vexa.Client.Data;
using Vexa.Engine;
using Vexa.Engine.Bundles;
using Vexa.Engine.Rendering;
using CoreUtil = Vexa.Client.Core.Util;

namespace Vexa.Client.Tests.Data;

/// <summary>The memory clear frees the bundle assets nothing holds; the next request reads them again.</summary>
public sealed class BundleMemoryClearTests : IDisposable
{
    private readonly BundleWorld _world = new();

    /// <summary>
    /// BundleBoot.Attach must come before any clear; otherwise the clear would log that no asset
    /// unloader is attached, which the first test rules out.
    /// </summary>
    public BundleMemoryClearTests()
    {
        AssetBundleManager.Loader = new ContainerBundleLoader();
        BundleBoot.Attach();
        var w = new BundleWriter();
        w.Add("assets/res/texture/effect/glow.png", BundleEntryType.Texture, new Texture2D(2, 2).EncodeToPNG());
        File.WriteAllBytes(Path.Combine(_world.DataFolder, "tex.ab"), w.ToArray());
        _world.Map("texture/effect/glow|tex.ab|0");
    }

    public void Dispose()
    {
        _world.Dispose();
    }

    [Fact]
    public void A_cleared_texture_is_destroyed_and_made_again_on_the_next_request()
    {
        var m = _world.Manager;
        var owner = new SceneObject("owner");
        var first = (Texture2D)m.LoadTexture(owner, "Texture/Effect/glow.png")!;
        // Destroying the owner drops the count to 0, yet the texture itself lives on until the
        // clear.
        EngineObject.DestroyImmediate(owner);
        Assert.Equal(0, m.GetRefCount("tex.ab"));

        CoreUtil.ClearMemory();

        Assert.True(first.IsDestroyed);
        Assert.False(_world.Logged(LogLevel.Info, "no asset unloader is attached"));
        var again = (Texture2D)m.LoadTexture(new SceneObject("second owner"), "Texture/Effect/glow.png")!;
        Assert.NotSame(first, again);
        Assert.False(again.IsDestroyed);
        Assert.Equal(2, again.Width);
    }

    /// <summary>
    /// The "switched off" case has a count of 0 and must still keep the texture, so the clear can't
    /// decide by the reference count alone.
    /// </summary>
    [Theory]
    [InlineData("held")]
    [InlineData("switched off")]
    public void An_asset_something_still_holds_survives_the_clear(string holder)
    {
        var m = _world.Manager;
        var owner = new SceneObject("owner");
        var texture = (Texture2D)m.LoadTexture(owner, "Texture/Effect/glow.png")!;
        if (holder == "switched off")
        {
            // A pooled object gives its reference back but will show the texture again.
            owner.SetActive(false);
            Assert.Equal(0, m.GetRefCount("tex.ab"));
        }

        CoreUtil.ClearMemory();

        Assert.False(texture.IsDestroyed);
        Assert.Same(texture, m.LoadTexture(owner, "Texture/Effect/glow.png"));
    }
}
