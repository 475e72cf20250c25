/*
 * Checks how scenes load, unload and own their objects, using small JSON scenes held in memory.
 * Each test first builds a TestEngine, which resets the host, and then steps it by hand with
 * RunFrames. Asynchronous operations move on only while frames run, so the frame counts between
 * the asserts are part of what is tested. The scene registry and the component registry are
 * static, which is why sources and component types are set up before any load asks for them.
 */
using System.Collections;
using Vexa.Engine;

namespace Vexa.Engine.Tests;

public sealed class SceneTests
{
    /// <summary>
    /// Steps rises by one each time the routine resumes, so a value that stands still over later
    /// frames shows that the routine has ended. RoutineCanWaitForALoad uses the type merely as a
    /// behaviour to start its own routine on.
    /// </summary>
    public sealed class Ticker : Behaviour
    {
        public int Steps;

        protected internal override void Start() => StartRoutine(Tick());

        private IEnumerator Tick()
        {
            while (true)
            {
                Steps++;
                yield return null;
            }
        }
    }

    /// <summary>
    /// Scene A names its component by the string "Ticker", so the type has to be registered before
    /// that scene is loaded. xUnit builds a new instance for each test case, so this runs before
    /// every one.
    /// </summary>
    public SceneTests() => ComponentRegistry.Register<Ticker>();

    private static MemorySceneSource Source(TestEngine engine)
    {
        var source = new MemorySceneSource();
        source.Add("A", """{ "objects": [ { "name": "inA", "components": [ { "type": "Ticker" } ] } ] }""");
        source.Add("B", """{ "objects": [ { "name": "inB" }, { "name": "inB2", "tag": "Finish" } ] }""");
        // Index 0 puts this source ahead of those already in the list.
        SceneManager.Sources.Insert(0, source);
        return source;
    }

    [Fact]
    public void AsyncLoadWaitsAtNinetyPercentUntilActivationIsAllowed()
    {
        using var engine = new TestEngine();
        Source(engine);
        var op = SceneManager.LoadSceneAsync("B");
        // Set before the first frame runs; otherwise the load could activate within the five
        // frames below.
        op.AllowSceneActivation = false;
        Assert.Equal(0f, op.Progress);
        engine.Host.RunFrames(5);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Null(SceneObject.Find("inB"));

        op.AllowSceneActivation = true;
        // The data is ready at 0.9, so a single frame is enough to activate the scene and finish
        // the operation.
        engine.Host.RunFrames(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.NotNull(SceneObject.Find("inB"));
        Assert.Same(op.Scene, SceneManager.ActiveScene);
    }

    [Fact]
    public void AHeldLoadKeepsLaterLoadsWaiting()
    {
        using var engine = new TestEngine();
        Source(engine);
        var first = SceneManager.LoadSceneAsync("A", additive: true);
        first.AllowSceneActivation = false;
        var second = SceneManager.LoadSceneAsync("B", additive: true);
        engine.Host.RunFrames(3);
        Assert.False(second.IsDone);
        // The second load may activate, yet it also stops at 0.9: its data is loaded and only its
        // activation queues behind the held one.
        Assert.Equal(0.9f, second.Progress);
        first.AllowSceneActivation = true;
        engine.Host.RunFrames(2);
        Assert.True(first.IsDone);
        Assert.True(second.IsDone);
    }

    [Fact]
    public void RoutineCanWaitForALoad()
    {
        using var engine = new TestEngine();
        Source(engine);
        var driver = new SceneObject("driver");
        // A load that replaces the current scene ends the routines of its objects, so the driver
        // is made persistent to still be there when the load finishes.
        SceneObject.MakePersistent(driver);
        var host = driver.AddComponent<Ticker>();
        // No frame has this number, so a routine that never resumes fails the final assert.
        var loadedAt = -1;

        IEnumerator Load()
        {
            yield return SceneManager.LoadSceneAsync("B");
            loadedAt = Time.FrameCount;
        }

        host.StartRoutine(Load());
        engine.Host.RunFrames(3);
        // The first frame run is number 1, so this demands that the load finishes and the waiting
        // routine resumes within that same frame, not one later.
        Assert.Equal(1, loadedAt);
    }

    [Fact]
    public void SingleLoadKeepsPersistentObjectsAndEndsTheOthersRoutines()
    {
        using var engine = new TestEngine();
        Source(engine);
        SceneManager.LoadScene("A");
        engine.Host.RunFrames(1);
        var ticker = SceneObject.Find("inA")!.GetComponent<Ticker>()!;
        var keep = new SceneObject("keep");
        SceneObject.MakePersistent(keep);
        engine.Host.RunFrames(2);
        var steps = ticker.Steps;
        Assert.True(steps > 0);

        var unloaded = new List<string>();
        var loaded = new List<(string, LoadSceneMode)>();
        // The handlers are added after A has loaded, so the lists hold only what the load of B
        // causes.
        SceneManager.SceneUnloaded += s => unloaded.Add(s.Name);
        SceneManager.SceneLoaded += (s, m) => loaded.Add((s.Name, m));
        SceneManager.LoadScene("B");
        engine.Host.RunFrames(2);

        Assert.False(ticker.IsAlive());
        // The destroyed component is still an ordinary object in memory, so its counter can be
        // read; two frames have passed, and a surviving routine would have raised it.
        Assert.Equal(steps, ticker.Steps);
        Assert.True(keep.IsAlive());
        Assert.True(keep.IsPersistent);
        Assert.Equal(new[] { "A" }, unloaded);
        Assert.Equal(new[] { ("B", LoadSceneMode.Single) }, loaded);
        Assert.Equal("B", SceneManager.ActiveScene.Name);
        // The kept object is alive outside B, but the place that holds it does not count as a
        // scene here.
        Assert.Equal(1, SceneManager.SceneCount);
    }

    // Only roots keep a scene: a tree that moves takes every descendant along, however deep or however it got
    // there, and one taken out stays in the scene its tree was in at that moment.
    [Fact]
    public void ObjectsFollowTheirRootAcrossScenes()
    {
        using var engine = new TestEngine();
        var root = new SceneObject("root");
        var mid = new SceneObject("mid");
        mid.Transform.SetParent(root.Transform, false);
        var deep = new SceneObject("deep");
        deep.Transform.SetParent(mid.Transform, false);
        var active = SceneManager.ActiveScene;

        SceneObject.MakePersistent(root);
        // Created after the root became persistent, so it starts in the active scene and changes
        // sides only by being parented two levels below the root.
        var late = new SceneObject("late");
        late.Transform.SetParent(mid.Transform, false);
        Assert.All(new[] { root, mid, deep, late }, o => Assert.True(o.IsPersistent));
        Assert.DoesNotContain(late, active.RootObjects);

        deep.Transform.SetParent(null);
        Assert.True(deep.IsPersistent);
        Assert.Contains(deep, root.Scene!.RootObjects);

        // The new parent is a root of the active scene, so this move brings the object back out of
        // the persistent tree.
        late.Transform.SetParent(new SceneObject("elsewhere").Transform, false);
        Assert.Same(active, late.Scene);
        Assert.Same(active, late.Transform.Parent!.SceneObject.Scene);

        // Detached before the root is destroyed, since a child would be destroyed with it. Destroy
        // takes effect when the next frame runs.
        mid.Transform.SetParent(null);
        Assert.True(mid.IsPersistent);
        SceneObject.Destroy(root);
        engine.Host.RunFrames(1);
        Assert.True(mid.IsAlive());
        Assert.Null(root.Scene);
    }

    // The root list keeps creation order through every way a root leaves or comes back (finds by name take the
    // first root in that order, sibling indices are positions in it): checked against a plain list after each step,
    // with enough removals between reads that taken-out slots pile up and get closed.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void RootsKeepTheirOrderThroughRemovalsAndReorders(int seed)
    {
        using var engine = new TestEngine();
        var scene = SceneManager.ActiveScene;
        // The model is the expected root order of the scene. Objects parented under another root
        // leave it and wait in children, from which the latest is taken first.
        var model = new List<SceneObject>();
        var children = new List<SceneObject>();
        var random = new Random(seed);
        var made = 0;
        SceneObject Make()
        {
            // The counter never goes back, so names are unique and comparing names is as good as
            // comparing objects.
            var o = new SceneObject("r" + made++);
            model.Add(o);
            return o;
        }

        for (var i = 0; i < 200; i++)
        {
            Make();
        }

        for (var step = 0; step < 600; step++)
        {
            // With no roots left pick is null, the guarded cases fail and the step falls through
            // to default, as does case 3 with a single root.
            var pick = model.Count > 0 ? model[random.Next(model.Count)] : null;
            switch (random.Next(8))
            {
                case 0 or 1:
                    Make();
                    break;
                case 2 when pick is not null:
                    EngineObject.DestroyImmediate(pick);
                    model.Remove(pick);
                    break;
                case 3 when pick is not null && model.Count > 1:
                    var parent = model.First(o => o != pick);
                    pick.Transform.SetParent(parent.Transform, false);
                    model.Remove(pick);
                    children.Add(pick);
                    break;
                case 4 when children.Count > 0:
                    var child = children[^1];
                    children.RemoveAt(children.Count - 1);
                    // The child may have been destroyed with its parent or moved along when that
                    // parent became persistent; such a child is dropped. One that is still here
                    // becomes a root again at the end of the list.
                    if (child.IsAlive() && child.Scene == scene)
                    {
                        child.Transform.SetParent(null);
                        model.Add(child);
                    }

                    break;
                case 5 when pick is not null:
                    // Goes past both ends on purpose. With 5 roots the index runs from -2 to 6;
                    // once pick is removed Count is 4, so -2 clamps to 0 and 6 to 4, the end of
                    // the list.
                    var index = random.Next(-2, model.Count + 2);
                    pick.Transform.SetSiblingIndex(index);
                    model.Remove(pick);
                    model.Insert(Math.Clamp(index, 0, model.Count), pick);
                    break;
                case 6 when pick is not null:
                    SceneObject.MakePersistent(pick);
                    model.Remove(pick);
                    break;
                default:
                    // Several removals in a row before the list is read again.
                    foreach (var o in model.Where((_, k) => k % 3 == 1).ToList())
                    {
                        EngineObject.DestroyImmediate(o);
                        model.Remove(o);
                    }

                    break;
            }

            // A pick that has just been destroyed, parented or made persistent is no longer a
            // root, so it has no position to compare.
            if (step % 7 == 0 && pick is not null && model.Contains(pick))
            {
                Assert.Equal(model.IndexOf(pick), pick.Transform.GetSiblingIndex());
            }

            if (step % 5 == 0)
            {
                Assert.Equal(model.Select(o => o.Name), scene.RootObjects.Select(o => o.Name));
            }
        }

        Assert.Equal(model.Select(o => o.Name), scene.RootObjects.Select(o => o.Name));
        Assert.Equal(Enumerable.Range(0, model.Count), model.Select(o => o.Transform.GetSiblingIndex()));
        if (model.Count > 0)
        {
            Assert.Same(model[0], SceneObject.Find(model[0].Name));
        }
    }

    [Fact]
    public void AdditiveLoadUnloadAndActiveScene()
    {
        using var engine = new TestEngine();
        Source(engine);
        var a = SceneManager.LoadScene("A")!;
        engine.Host.RunFrames(1);
        var b = SceneManager.LoadScene("B", LoadSceneMode.Additive)!;
        // No frame has run since the call: an additive LoadScene shows its scene and root objects
        // at once and leaves the active scene alone.
        Assert.Equal(2, SceneManager.SceneCount);
        Assert.Same(a, SceneManager.ActiveScene);
        Assert.Equal(2, b.RootObjects.Count);

        Assert.True(SceneManager.SetActiveScene(b));
        // New objects go to the active scene, so this one belongs to B and must vanish with it
        // below.
        Assert.Same(b, new SceneObject("made").Scene);

        var op = SceneManager.UnloadSceneAsync("B");
        Assert.False(op.IsDone);
        engine.Host.RunFrames(1);
        Assert.True(op.IsDone);
        Assert.Null(op.Error);
        Assert.False(b.IsLoaded);
        // Unloading the active scene hands that role back to the one that remains.
        Assert.Same(a, SceneManager.ActiveScene);
        Assert.Null(SceneObject.Find("made"));
        Assert.Null(SceneObject.FindWithTag("Finish"));
    }

    [Theory]
    [InlineData("missing-scene")]
    [InlineData("unload-last")]
    [InlineData("unload-unknown")]
    public void FailuresAreReportedNotThrown(string kind)
    {
        using var engine = new TestEngine();
        Source(engine);
        // A is then the only loaded scene, which makes unloading it the "unload-last" failure.
        SceneManager.LoadScene("A");
        engine.Host.RunFrames(1);
        AsyncOperation op = kind switch
        {
            "missing-scene" => SceneManager.LoadSceneAsync("Nowhere"),
            "unload-last" => SceneManager.UnloadSceneAsync("A"),
            _ => SceneManager.UnloadSceneAsync("Nowhere"),
        };
        engine.Host.RunFrames(1);
        Assert.True(op.IsDone);
        Assert.NotNull(op.Error);
        // None of the failures may disturb the scene that was already loaded.
        Assert.NotNull(SceneObject.Find("inA"));
    }

    [Fact]
    public void BuiltinScenesAreFoundInTheResourcesFolder()
    {
        using var engine = new TestEngine();
        var folder = Directory.CreateTempSubdirectory("vexa-res-");
        try
        {
            Directory.CreateDirectory(Path.Combine(folder.FullName, "Scenes"));
            // The scene is asked for as "Boot", without the Scenes folder or the extension.
            File.WriteAllText(Path.Combine(folder.FullName, "Scenes", "Boot.json"), """{ "objects": [ { "name": "booted" } ] }""");
            BuiltinResources.AddFolder(folder.FullName);
            Assert.NotNull(SceneManager.LoadScene("Boot"));
            engine.Host.RunFrames(1);
            Assert.NotNull(SceneObject.Find("booted"));
        }
        finally
        {
            // The folder list is static, so it is cleared even when an assert fails; otherwise
            // later tests would see a folder that has been deleted.
            BuiltinResources.Clear();
            folder.Delete(true);
        }
    }
}
