using Vexa.Engine;

namespace Vexa.Engine.Tests;

public sealed class LifecycleOrderTests
{
    private sealed class Spy : Behaviour
    {
        public static readonly List<string> Calls = new();

        protected internal override void Awake() => Calls.Add("Awake");

        protected internal override void OnEnable() => Calls.Add("OnEnable");

        protected internal override void Start() => Calls.Add("Start");

        protected internal override void Update() => Calls.Add("Update");

        protected internal override void LateUpdate() => Calls.Add("LateUpdate");

        protected internal override void OnDisable() => Calls.Add("OnDisable");

        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void AddThenRunThenDestroy()
    {
        EngineHost.Reset(new ManualTimeSource());
        Spy.Calls.Clear();
        var obj = new SceneObject("a");
        obj.AddComponent<Spy>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, Spy.Calls);
        EngineHost.Current.RunFrames(1);
        SceneObject.Destroy(obj);
        EngineHost.Current.RunFrames(1);
        Assert.Equal(
            new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy" },
            Spy.Calls);
        Assert.False(obj.IsAlive());
    }
}
