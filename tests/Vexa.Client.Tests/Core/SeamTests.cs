/*
 * Checks the static hooks through which subsystems reach each other, and how they fall back when
 * the engine host is reset. The constructor starts a new host and then captures the log, because
 * several tests judge a hook by the warnings it writes. Use maps a hook's name to a call on it, so
 * one theory can cover several hooks. The remaining tests look at the trigger lookups and the
 * preload flag.
 */
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Client.UI;
using Vexa.Client.World;
using Vexa.Engine;

namespace Vexa.Client.Tests.Core;

/// <summary>The hooks other subsystems plug in: each belongs to its engine host and says once when it is used unplugged.</summary>
public sealed class SeamTests : IDisposable
{
    private readonly LogCapture _log;

    public SeamTests()
    {
        EngineHost.Reset(new ManualTimeSource());
        _log = new LogCapture();
    }

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Each name serves twice: as a case in Use and as the start of the expected warning. A new
    /// name needs a case there as well.
    /// </summary>
    public static TheoryData<string> UnpluggedSeams() =>
        ["ScreenFit.Current", "UIServices.MainCameraBlur"];

    [Theory]
    [MemberData(nameof(UnpluggedSeams))]
    public void An_unplugged_seam_answers_nothing_and_logs_once_per_host(string seam)
    {
        Use(seam);
        Use(seam);
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith(seam + " is not plugged in: ", StringComparison.Ordinal));

        // A new host makes the warning due again, so one use brings the total to two, counting the
        // one already captured.
        EngineHost.Reset(new ManualTimeSource());
        Use(seam);
        Assert.Equal(2, _log.Lines.Count(l => l.Message.StartsWith(seam + " is not plugged in: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Hooks_set_for_one_host_are_gone_in_the_next()
    {
        var role = new SceneObject("MainRole");
        LuaTriggerNew.MainRoleLookup = () => role;
        UIServices.PlayUISound = _ => { };
        MessageBox.Localize = s => "<" + s + ">";
        ScreenFit.Current = () => new ScreenFit(1, 1, 1, 1);
        // Built from fakes, since the test needs nothing more than a non-null value to see
        // disappear.
        GamePatch.Current = new GamePatch(new PatchEnvironment(new Vexa.Client.Tests.Data.Patching.FakeHost("data", "pkg"), new Vexa.Client.Tests.Data.Patching.FakeUi(), new Vexa.Client.Tests.Data.Patching.MemoryRecords()));
        // Proves that the hook took effect; otherwise the null after the reset would show nothing.
        Assert.Same(role, LuaTriggerNew.MainRoleLookup());

        EngineHost.Reset(new ManualTimeSource());

        Assert.Null(LuaTriggerNew.MainRoleLookup());
        // The hooks return to working defaults rather than to null: localizing gives the text back
        // unchanged, and the sound hook is still set.
        Assert.Equal("text", MessageBox.Localize("text"));
        Assert.Null(ScreenFit.Current());
        Assert.Null(GamePatch.Current);
        Assert.NotNull(UIServices.PlayUISound);
    }

    [Fact]
    public void Trigger_lookups_read_the_entity_registry()
    {
        var root = new SceneObject("Npc");
        var entity = root.AddComponent<ProbeEntity>();
        var collider = new SceneObject("collider");
        // The entity sits on the parent, so EntityOf has to get from the child object to it.
        collider.Transform.SetParent(root.Transform, false);

        Assert.Same(entity, LuaTrigger.EntityOf(collider));
        Assert.Null(LuaTrigger.EntityOf(new SceneObject("plain")));
        // No main role is set yet, so the lookup gives null; after the assignment it gives the
        // scene object that carries the entity.
        Assert.Null(LuaTriggerNew.MainRoleLookup());
        Vexa.Client.Entities.RoleManager.Instance!.mainRole = entity;
        Assert.Same(root, LuaTriggerNew.MainRoleLookup());
        // The null answers above are ordinary results and must not be reported as an unplugged
        // hook.
        Assert.DoesNotContain(_log.Lines, l => l.Message.Contains("is not plugged in", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_panel_bridge_reads_the_preload_flag_of_the_loading_screen(bool preloading)
    {
        PreLoadingScene.inPreloading = preloading;
        // The flag is static, so it is put back even when the assertion throws; otherwise it would
        // leak into other tests.
        try
        {
            Assert.Equal(preloading, LuaBehaviour.InPreloading);
        }
        finally
        {
            PreLoadingScene.inPreloading = false;
        }
    }

    private sealed class ProbeEntity : Vexa.Client.Entities.EntityBase
    {
    }

    /// <summary>
    /// An unknown name does nothing here, so the theory would fail for want of its warning.
    /// </summary>
    private static void Use(string seam)
    {
        switch (seam)
        {
            case "ScreenFit.Current":
                Assert.Null(ScreenFit.Current());
                break;
            case "UIServices.MainCameraBlur":
                UIServices.MainCameraBlur(true);
                break;
        }
    }
}
