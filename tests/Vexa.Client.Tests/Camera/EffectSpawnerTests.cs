/*
 * Drives a ParticlePrefabLoader through frames of an EntityWorld and checks what it does to
 * renderer sorting orders and to the child effects it spawns. The loader acts a fifth of a second
 * after it is enabled, so the tests look before and after that delay. Effect builds the sorting
 * scene, while the spawning test sets up its own prefab list. Switching the object off and on
 * again checks that neither the orders nor the children pile up.
 */
using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Client.Tests.Entities;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.Tests.Cameras;

public sealed class EffectSpawnerTests
{
    /// <summary>
    /// A negative canvasOrder leaves the Canvas off the panel, which gives the loader no panel
    /// order to follow.
    /// </summary>
    private static (ParticlePrefabLoader Loader, MeshRenderer A, MeshRenderer B) Effect(int canvasOrder, bool isModel, int userOrder = 0)
    {
        var panel = new SceneObject("panel", typeof(RectTransform));
        if (canvasOrder >= 0)
        {
            panel.AddComponent<Canvas>().SortingOrder = canvasOrder;
        }

        var fx = new SceneObject("fx");
        // Kept inactive while it is built, so the loader has its flags and child renderers before
        // it first becomes active.
        fx.SetActive(false);
        fx.Transform.SetParent(panel.Transform, false);
        MeshRenderer R(string name, int order)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(fx.Transform, false);
            var r = o.AddComponent<MeshRenderer>();
            r.SortingOrder = order;
            return r;
        }

        var (a, b) = (R("a", 2), R("b", 5));
        var loader = fx.AddComponent<ParticlePrefabLoader>();
        loader.isModel = isModel;
        loader.needScale = true;
        loader.m_userOrder = userOrder;
        fx.SetActive(true);
        return (loader, a, b);
    }

    /// <summary>
    /// A plain effect flattens 2 and 5 to the canvas order 30; a model adds it, giving 32 and 35. A
    /// userOrder of 50 wins over the canvas, and without a canvas the orders stay 2 and 5.
    /// </summary>
    [Theory]
    [InlineData(30, false, 0, 30, 30)]
    [InlineData(30, true, 0, 32, 35)]
    [InlineData(30, false, 50, 50, 50)]
    [InlineData(-1, false, 0, 2, 5)]
    public void RenderersAreRaisedAboveTheirPanelAFifthOfASecondLater(int canvas, bool isModel, int userOrder, int a, int b)
    {
        using var world = new EntityWorld(ground: false);
        var (loader, ra, rb) = Effect(canvas, isModel, userOrder);
        Assert.Equal((2, 5), (ra.SortingOrder, rb.SortingOrder));
        world.Frames(8);
        Assert.Equal((a, b), (ra.SortingOrder, rb.SortingOrder));
        // The canvas order is reported even where userOrder 50 was applied to the renderers, and 0
        // stands for no canvas.
        Assert.Equal(canvas > 0 ? canvas : 0, loader.GetLastSortingOrder());
        if (isModel)
        {
            Assert.Equal(Vector3.One, ra.Transform.LocalScale);
        }

        // Disabling restores the recorded orders first, so enabling again does not add the base twice.
        loader.SceneObject.SetActive(false);
        Assert.Equal((2, 5, false), (ra.SortingOrder, rb.SortingOrder, ra.Enabled));
        loader.SceneObject.SetActive(true);
        world.Frames(8);
        Assert.Equal((a, b, true), (ra.SortingOrder, rb.SortingOrder, ra.Enabled));
    }

    [Fact]
    public void ChildEffectsAreSpawnedOncePerLifeEvenWithoutRenderersAndShortListsTakeDefaults()
    {
        using var world = new EntityWorld(ground: false);
        var template = new SceneObject("glow");
        template.SetActive(false);
        var fx = new SceneObject("fx");
        fx.SetActive(false);
        var loader = fx.AddComponent<ParticlePrefabLoader>();
        // The null entry is skipped, so three entries give two children. Only the first entry has
        // a scale; the second child falls back to one.
        loader.prefabs = [template, null, template];
        loader.scale = [new Vector3(2, 2, 2)];
        fx.SetActive(true);
        world.Frames(8);
        Assert.Equal(2, loader.spawnedTrans.Count);
        Assert.Equal(new Vector3(2, 2, 2), loader.spawnedTrans[0].LocalScale);
        Assert.Equal(Vector3.One, loader.spawnedTrans[1].LocalScale);

        fx.SetActive(false);
        fx.SetActive(true);
        world.Frames(8);
        Assert.Equal(2, loader.spawnedTrans.Count);
        Assert.Equal(2, fx.Transform.ChildCount);
    }

    [Fact]
    public void DisablingWithinTheFirstFifthOfASecondOrdersNothing()
    {
        using var world = new EntityWorld(ground: false);
        var (loader, ra, _) = Effect(30, false);
        // Two frames end before the delay does, so the disable has to cancel the pending ordering;
        // the ten frames after it would reveal a late one.
        world.Frames(2);
        loader.SceneObject.SetActive(false);
        world.Frames(10);
        Assert.Equal(2, ra.SortingOrder);
        Assert.False(loader.hasResetOrder);
    }
}
