/*
 * Tests the pop-up texts of a fight from the overlay they hang on to their return to the pool.
 * PopUpWorld registers the overlay and templates in code, and SkillDamage then loads them by path,
 * spawns a copy and lets its PopUpGoScript run move, scale and fade steps. Tests move time forward
 * with Seconds and look at position, scale, alpha, isShowing and the pool in between. Templates
 * must be registered before the first show that uses them. The random source is a static, which
 * PopUpWorld replaces and puts back on Dispose.
 */
using System.Numerics;
using Vexa.Client.Combat;
using Vexa.Client.Tests.UI;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.Tweening;
using Vexa.Engine.UI;
using Kind = Vexa.Client.Entities.EntityBase.EntityType;
using Hurt = Vexa.Client.Skills.SkillController.eHurtType;

namespace Vexa.Client.Tests.Combat;

/// <summary>The overlay canvas and pop-up templates built in code, on a UI world with a manual clock.</summary>
internal sealed class PopUpWorld : IDisposable
{
    /// <summary>
    /// The field initializer runs before the constructor body, so this keeps the function that was
    /// in place before the constructor replaces it.
    /// </summary>
    private readonly Func<float, float, float> _range = PopUpTextAndImg.Range;

    public PopUpWorld(bool withCanvas = true)
    {
        // Each random range yields its lower bound, so a drift of (-10, 10) is exactly -10 and
        // positions can be compared.
        PopUpTextAndImg.Range = static (min, _) => min;
        if (withCanvas)
        {
            var canvas = UIBuild.CanvasRoot("StaticCanvas", 0);
            // SkillDamage finds its panels by these names; bloodtoppanel is the one that carries
            // the pop-ups.
            foreach (var layer in new[] { "headinfopanel", "headinfopanel_item", "headbloodpanel", "bloodtoppanel" })
            {
                UIBuild.Fill(canvas, layer);
            }

            World.AddTemplate(SkillDamage.canvasPath, canvas);
        }
    }

    public UIWorld World { get; } = new();

    /// <summary>A text pop-up template at <paramref name="index"/> with the given step lists.</summary>
    public PopUpGoScript Template(int index, float[] moveTime, float[]? height = null, (float, float)[]? dir = null,
        float[]? scaleTime = null, float[]? scales = null, float[]? colorTime = null, (float, float)[]? colors = null, bool withScript = true)
    {
        var path = SkillDamage.FontStringToPrefab[index];
        // The object takes the last part of the path as its name. A path without a slash is used
        // whole, because LastIndexOf then gives -1 and the cut starts at 0.
        var obj = new SceneObject(path[(path.LastIndexOf('/') + 1)..], typeof(RectTransform));
        var label = obj.AddComponent<Text>();
        PopUpGoScript? script = null;
        if (withScript)
        {
            script = obj.AddComponent<PopUpGoScript>();
            script.label = label;
            script.moveTime = moveTime.ToList();
            script.height = (height ?? []).ToList();
            // Omitted lists become empty and not null, and each pair turns into a range from its
            // first to its second value.
            script.dir = (dir ?? []).Select(d => new RangeDefine { min = d.Item1, max = d.Item2 }).ToList();
            script.scaleTime = (scaleTime ?? []).ToList();
            script.scaleList = (scales ?? []).Select(s => new Vector3(s)).ToList();
            script.colorTime = (colorTime ?? []).ToList();
            script.colorList = (colors ?? []).Select(c => new RangeDefine { min = c.Item1, max = c.Item2 }).ToList();
        }

        World.AddTemplate(path, obj);
        // Null when withScript is false, so such a caller must not use the result.
        return script!;
    }

    public SkillDamage Damage => SkillDamage.Instance;

    /// <summary>
    /// Runs steps of 10 ms. Rounding matters because a float division such as 0.21 / 0.01 may land
    /// just under 21, and a plain cast would then lose a frame.
    /// </summary>
    public void Seconds(float s) => World.Host.RunFrames((int)MathF.Round(s / 0.01f), 0.01f);

    public void Dispose()
    {
        // Put back first, so the static is restored even if disposing the world throws.
        PopUpTextAndImg.Range = _range;
        World.Dispose();
    }
}

public sealed class PopUpTests
{
    [Fact]
    public void The_overlay_has_its_four_layers_and_the_damage_panel_is_its_pop_up_layer()
    {
        using var w = new PopUpWorld();

        var damage = w.Damage;

        Assert.Equal("bloodtoppanel", damage.DamageTopPanel?.Name);
        Assert.Equal("headbloodpanel", damage.HeadBloodPanel?.Name);
        Assert.Equal("headinfopanel", damage.HeadInfoPanel?.Name);
        Assert.Equal("headinfopanel_item", damage.HeadInfoPanel_Item?.Name);
        Assert.Same(damage.DamageTopPanel, PanelManager.GetSingleton().GetDamagePanel());
        Assert.Same(damage.Overlay?.GetComponent<Canvas>(), PanelManager.GetSingleton().staticCanvas);
    }

    [Fact]
    public void A_missing_overlay_logs_one_error_and_shows_nothing()
    {
        using var w = new PopUpWorld(withCanvas: false);
        // A normal hit on a monster by the player picks template 3, so with it registered the
        // overlay is the only thing missing. The second call shows that the failed load is
        // reported once and not on each hit.
        w.Template(3, [0.2f], scaleTime: [0.1f], scales: [1f]);

        w.Damage.DisplayDamage(-10, Vector3.Zero, Kind.EntityType_Monster, Hurt.NormalHurt, Kind.EntityType_Self);
        w.Damage.DisplayDamage(-10, Vector3.Zero, Kind.EntityType_Monster, Hurt.NormalHurt, Kind.EntityType_Self);

        Assert.Null(w.Damage.DamageTopPanel);
        Assert.Single(w.World.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("StaticCanvas", StringComparison.Ordinal));
    }

    /// <summary>
    /// There are nine templates, 0 to 8. An index of -1 is dropped silently, while 9 and above
    /// leave a warning; neither throws nor adds a child to the panel.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(9, true)]
    [InlineData(42, true)]
    public void A_template_index_outside_the_nine_shows_nothing(int index, bool warned)
    {
        using var w = new PopUpWorld();

        var shown = w.Damage.ShowFightPopUpText("tip", index, Vector3.Zero, 0f);

        Assert.Null(shown);
        Assert.Equal(0, w.Damage.DamageTopPanel!.Transform.ChildCount);
        Assert.Equal(warned, w.World.Log.Has(LogLevel.Warning, "no pop-up template"));
        Assert.DoesNotContain(w.World.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_template_without_its_script_goes_straight_back_to_the_pool()
    {
        using var w = new PopUpWorld();
        w.Template(3, [0.2f], withScript: false);

        var shown = w.Damage.ShowFightPopUpText("-5", 3, Vector3.Zero, 0f);

        Assert.Null(shown);
        Assert.True(w.World.Log.Has(LogLevel.Warning, "has no PopUpGoScript"));
        var pool = SkillDamage.PopupCache.cache.PopupPool;
        // The search includes inactive objects, so a copy that was only hidden but never returned
        // to the pool would be found.
        Assert.DoesNotContain(w.Damage.DamageTopPanel!.GetComponentsInChildren<Text>(true), t => pool.IsSpawned(t.SceneObject));
    }

    [Fact]
    public void A_pop_up_rises_by_its_steps_and_then_is_cleared_and_returned()
    {
        using var w = new PopUpWorld();
        w.Template(3, [0.2f, 0.5f], height: [40, 60], dir: [(-10, 10), (0, 0)], scaleTime: [0.1f, 1f], scales: [1f, 1f]);

        var obj = w.Damage.ShowFightPopUpText("-120", 3, Vector3.Zero, 0f)!;
        var start = obj.Transform.LocalPosition;
        Assert.Equal("-120", obj.GetComponent<Text>()!.Value);
        Assert.Equal(Vector3.Zero, obj.Transform.LocalScale);

        // The first step rose 40 with the drift at its lower bound; the second adds 60 more with none.
        w.Seconds(0.21f);
        Assert.InRange(obj.Transform.LocalPosition.Y, start.Y + 40, start.Y + 42);
        Assert.Equal(start.X - 10, obj.Transform.LocalPosition.X, 2);
        // This reaches 0.66 s, 0.46 s into the second step: 40 + 60 × 0.92 is about 95, within the
        // range. The moves end at 0.7 s, and they end the pop-up although the scale would run
        // until 1.1 s.
        w.Seconds(0.45f);
        Assert.InRange(obj.Transform.LocalPosition.Y, start.Y + 90, start.Y + 100);

        w.Seconds(0.1f);
        var script = obj.GetComponent<PopUpGoScript>()!;
        Assert.False(script.isShowing);
        // The returned object is parked out of view and its text emptied, so nothing of the old
        // hit is seen when the pool hands it out again.
        Assert.Equal(PopUpGoScript.OutOfView, obj.Transform.LocalPosition);
        Assert.Equal(string.Empty, obj.GetComponent<Text>()!.Value);
        Assert.False(SkillDamage.PopupCache.cache.PopupPool.IsSpawned(obj));
    }

    /// <summary>
    /// With a first move time of 0 nothing moves, so the scale has to end the show, or the pop-up
    /// would stay forever. At 0.12 s it is 0.02 s into shrinking from 1.5 to 1, about 1.45; the
    /// sequence is over at 0.3 s.
    /// </summary>
    [Fact]
    public void Without_a_first_move_the_scale_sequence_ends_the_pop_up()
    {
        using var w = new PopUpWorld();
        w.Template(3, [0f], scaleTime: [0.1f, 0.2f], scales: [1.5f, 1f]);

        var obj = w.Damage.ShowFightPopUpText("-1", 3, Vector3.Zero, 0f)!;
        var start = obj.Transform.LocalPosition;
        w.Seconds(0.12f);
        Assert.Equal(start, obj.Transform.LocalPosition);
        Assert.InRange(obj.Transform.LocalScale.X, 1.4f, 1.5f);

        w.Seconds(0.2f);
        Assert.False(obj.GetComponent<PopUpGoScript>()!.isShowing);
    }

    /// <summary>
    /// The zero ends the list of moves, so the show stops at 0.2 s. Neither the third move of 1 s
    /// nor the scale, which would last until 2.1 s, may keep it alive.
    /// </summary>
    [Fact]
    public void A_zero_second_move_ends_the_pop_up_and_later_steps_never_run()
    {
        using var w = new PopUpWorld();
        w.Template(3, [0.2f, 0f, 1f], height: [40, 60, 80], scaleTime: [0.1f, 2f], scales: [1f, 1f]);

        var obj = w.Damage.ShowFightPopUpText("-1", 3, Vector3.Zero, 0f)!;
        w.Seconds(0.25f);

        Assert.False(obj.GetComponent<PopUpGoScript>()!.isShowing);
        Assert.Equal(PopUpGoScript.OutOfView, obj.Transform.LocalPosition);
    }

    /// <summary>
    /// The alpha starts at 1 and reaches 0 after 0.3 s. At 0.35 s the text is invisible, but the
    /// move of 1 s still runs, and only its end may close the show.
    /// </summary>
    [Fact]
    public void The_fade_sets_its_start_alpha_and_never_ends_the_pop_up()
    {
        using var w = new PopUpWorld();
        w.Template(3, [1f], height: [10], scaleTime: [0.1f, 0.9f], scales: [1f, 1f], colorTime: [0.3f], colors: [(1, 0)]);

        var obj = w.Damage.ShowFightPopUpText("-1", 3, Vector3.Zero, 0f)!;
        var text = obj.GetComponent<Text>()!;
        Assert.Equal(1f, text.Color.A, 2);

        w.Seconds(0.35f);
        Assert.Equal(0f, text.Color.A, 2);
        Assert.True(obj.GetComponent<PopUpGoScript>()!.isShowing);
    }

    [Fact]
    public void A_pop_up_ends_once_per_show_and_its_end_stops_its_tweens()
    {
        using var w = new PopUpWorld();

        // The move ends the show at 0.2 s while the scale still runs until 0.6 s.
        w.Template(3, [0.2f], height: [40], scaleTime: [0.6f], scales: [2f]);
        var first = w.Damage.ShowFightPopUpText("-1", 3, Vector3.Zero, 0f)!;
        w.Seconds(0.25f);
        Assert.False(first.GetComponent<PopUpGoScript>()!.isShowing);
        // Kill returns how many tweens it stopped, so 0 means that the end of the show had already
        // removed the unfinished scale.
        Assert.Equal(0, Tweens.Kill(first.Transform));

        // The pool hands the same object to the next show; the first show's late end must not end it.
        var second = w.Damage.ShowFightPopUpText("-2", 3, Vector3.Zero, 0f)!;
        Assert.Same(first, second);
        // 0.1 s lies within the second show's own move of 0.2 s, so an end seen here could only
        // come from the first show.
        w.Seconds(0.1f);
        Assert.True(second.GetComponent<PopUpGoScript>()!.isShowing);
        Assert.True(SkillDamage.PopupCache.cache.PopupPool.IsSpawned(second));
    }

    [Fact]
    public void The_offset_starts_the_pop_up_above_the_projected_point_and_long_texts_are_cut()
    {
        using var w = new PopUpWorld();
        var script = w.Template(8, [0.5f], scaleTime: [0.1f], scales: [1f]);
        // The origin projects to a height of 0 on the panel, so the expected 30 is the offset
        // alone.
        script.offset = new Vector2(0, 30);

        var obj = w.Damage.ShowFightPopUpText(new string('9', 100), 8, Vector3.Zero, 0f)!;

        Assert.Equal(30f, obj.Transform.LocalPosition.Y, 2);
        Assert.Equal(SkillDamage.MaxTextLength, obj.GetComponent<Text>()!.Value.Length);
        Assert.Same(w.Damage.DamageTopPanel!.Transform, obj.Transform.Parent);
    }

    [Fact]
    public void A_stage_change_drops_the_pop_up_pool_with_the_registry()
    {
        using var w = new PopUpWorld();
        w.Template(3, [0.2f]);
        var obj = w.Damage.ShowFightPopUpText("-7", 3, Vector3.Zero, 0f)!;
        Assert.True(SkillDamage.PopupCache.cache.PopupPool.IsSpawned(obj));

        // Leaving a stage clears the role registry, and the pool must go with it, or later hits
        // would be given objects of the old stage. The pool is dropped even while a pop-up is
        // still showing, and that object no longer counts as spawned.
        Vexa.Client.Entities.RoleManager.Instance!.Clear();

        Assert.Null(SkillDamage.PopupCache.cache.PopupPool.pool);
        Assert.False(SkillDamage.PopupCache.cache.PopupPool.IsSpawned(obj));

        // The next stage's first hit makes the pool again.
        var next = w.Damage.ShowFightPopUpText("-8", 3, Vector3.Zero, 0f);
        Assert.True(SkillDamage.PopupCache.cache.PopupPool.IsSpawned(next));
    }
}
