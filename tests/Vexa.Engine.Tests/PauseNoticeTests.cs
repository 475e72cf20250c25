/*
 * Checks that the host tells behaviours about going to the background and coming back, once per
 * real change. Each Listener records the values it hears in order, so one list shows missing,
 * repeated and misplaced notices alike.
 */
namespace Vexa.Engine.Tests;

public sealed class PauseNoticeTests
{
    private sealed class Listener : Behaviour
    {
        public List<bool> Heard { get; } = new();

        protected internal override void OnApplicationPause(bool paused) => Heard.Add(paused);
    }

    [Fact]
    public void Going_to_the_background_and_back_reaches_every_running_behaviour_once_per_change()
    {
        using var engine = new TestEngine();
        var running = new SceneObject("running").AddComponent<Listener>();
        var kept = new SceneObject("kept").AddComponent<Listener>();
        // A persistent object and, below, a child object must be reached just like a plain object
        // in the scene.
        SceneObject.MakePersistent(kept.SceneObject);
        var child = new SceneObject("child");
        child.Transform.SetParent(running.Transform, false);
        var nested = child.AddComponent<Listener>();
        var inactive = new SceneObject("inactive").AddComponent<Listener>();
        inactive.SceneObject.SetActive(false);
        var disabled = new SceneObject("disabled").AddComponent<Listener>();
        disabled.Enabled = false;

        engine.Host.SetPaused(true);
        // Repeating the same state is no change and must add no second true to the lists; nor may
        // the frame run while paused.
        engine.Host.SetPaused(true);
        engine.Host.RunFrames(1);
        engine.Host.SetPaused(false);

        Assert.False(engine.Host.IsPaused);
        foreach (var listener in new[] { running, kept, nested })
        {
            Assert.Equal([true, false], listener.Heard);
        }

        Assert.Empty(inactive.Heard);
        Assert.Empty(disabled.Heard);
    }

    [Fact]
    public void A_fresh_host_is_in_front()
    {
        using var engine = new TestEngine();
        var listener = new SceneObject("l").AddComponent<Listener>();
        // A new host already counts as in front, so this call changes nothing and is not
        // announced.
        engine.Host.SetPaused(false);
        Assert.False(engine.Host.IsPaused);
        Assert.Empty(listener.Heard);
    }
}
