/*
 * Checks that UIMaskEffect hands its rectangle, in world units, to the particle renderers below it
 * through a material property block. Build makes a scaled canvas with a clip rectangle and a
 * particle effect inside it, and Area reads back the vector the renderer received. The tests then
 * step frames or supply the canvas late to see when that vector changes.
 */
using System.Numerics;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.Particles;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.Tests.UI.Widgets;

public sealed class MaskEffectTests : IDisposable
{
    private readonly UIWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static (UIMaskEffect Mask, ParticleSystemRenderer Renderer, Transform Canvas) Build(bool withCanvas)
    {
        var canvas = new SceneObject("Root", typeof(RectTransform)).Transform;
        // At this scale the 200 by 100 rectangle measures 2 by 1 world units, which gives the
        // expected bounds of -1 to 1 and -0.5 to 0.5.
        canvas.LocalScale = new Vector3(0.01f, 0.01f, 1f);
        var go = new SceneObject("Clip", typeof(RectTransform));
        go.Transform.SetParent(canvas, false);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(200f, 100f);
        var effect = new SceneObject("Sparks");
        effect.AddComponent<ParticleSystem>();
        var renderer = effect.AddComponent<ParticleSystemRenderer>();
        effect.Transform.SetParent(go.Transform, false);
        go.SetActive(false);
        var mask = go.AddComponent<UIMaskEffect>();
        if (withCanvas)
        {
            // The canvas is assigned before activation, so the mask has it from its first frame;
            // otherwise it must come through SetRootCanvas.
            mask.m_canvas = canvas;
        }

        go.SetActive(true);
        return (mask, renderer, canvas);
    }

    private static Vector4 Area(Renderer r)
    {
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block);
        return block.GetVector(UIMaskEffect.AreaProperty);
    }

    [Fact]
    public void The_effects_below_get_the_rectangle_in_world_units_and_a_move_is_seen_every_eleventh_frame()
    {
        var (mask, renderer, _) = Build(withCanvas: true);
        _world.Frames();
        Assert.Equal(new Vector4(-1f, -0.5f, 1f, 0.5f), Area(renderer));

        mask.Transform.Position += new Vector3(2f, 0f, 0f);
        // Ten frames after the move the old left edge of -1 is still in the block; the eleventh
        // writes -1 + 2 = 1.
        _world.Frames(10);
        Assert.Equal(-1f, Area(renderer).X, 3);
        _world.Frames();
        Assert.Equal(1f, Area(renderer).X, 3);
    }

    [Fact]
    public void Without_a_root_canvas_nothing_is_clipped_until_one_is_given()
    {
        var (mask, renderer, canvas) = Build(withCanvas: false);
        _world.Frames(3);
        // A zero vector here means no area has been written to the renderer's block.
        Assert.Equal(Vector4.Zero, Area(renderer));
        mask.SetRootCanvas(canvas);
        // No frame runs in between, so SetRootCanvas itself has to push the area to the renderers.
        Assert.Equal(new Vector4(-1f, -0.5f, 1f, 0.5f), Area(renderer));
    }
}
