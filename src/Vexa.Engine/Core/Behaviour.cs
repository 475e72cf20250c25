namespace Vexa.Engine;

/// <summary>
/// A component with lifecycle hooks. The engine alone decides when they run, in this order:
/// <see cref="Awake"/> inside AddComponent/Instantiate, before the caller gets the component;
/// <see cref="OnEnable"/> right after Awake when active and enabled, and on every later enabling;
/// <see cref="Start"/> once, in the next frame step, before the first <see cref="Update"/>;
/// each frame <see cref="FixedUpdate"/> (per fixed step) → <see cref="Update"/> → <see cref="LateUpdate"/>;
/// <see cref="OnDisable"/> when deactivated or before destruction; <see cref="OnDestroy"/> last.
/// </summary>
public abstract partial class Behaviour : Component
{
    private bool _enabled = true;

    internal BehaviourState State;

    /// <summary>Own enabled flag; the behaviour runs only when enabled and its object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (IsDestroyed || !State.Awoken)
            {
                return;
            }

            EngineHost.Current.Lifecycle.RefreshEnabled(this);
        }
    }

    /// <summary>True when enabled and the owning object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>Runs once when the behaviour is created, before the creator gets it back.</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Runs after Awake when active, and whenever the behaviour becomes active and enabled.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Runs once before the first Update, in the frame step after creation.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>Runs for each fixed step of 0.02 s, before Update.</summary>
    protected internal virtual void FixedUpdate()
    {
    }

    /// <summary>Runs once per frame while active and enabled.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>Runs once per frame after every Update and routine step.</summary>
    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>Runs when the behaviour stops being active and enabled, and before OnDestroy.</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Runs once when the behaviour is destroyed, after OnDisable.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Runs on every live behaviour when the application quits, before anything is destroyed.</summary>
    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>
    /// The pause notice: <paramref name="paused"/> true when the application goes to the background (the window
    /// lost its focus or was minimised), false when it comes back. Runs between frames on active, enabled behaviours.
    /// </summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>A renderer on this object is now seen by some camera (it was seen by none in the last frame built).</summary>
    protected internal virtual void OnBecameVisible()
    {
    }

    /// <summary>A renderer on this object that some camera saw is now seen by none (or was disabled).</summary>
    protected internal virtual void OnBecameInvisible()
    {
    }

    /// <summary>Immediate-mode debug overlay, after the frame has been rendered.</summary>
    protected internal virtual void OnGUI()
    {
    }

    /// <summary>
    /// Leaves <see cref="Update"/> out of the frame while <paramref name="idle"/> holds, for a behaviour that knows it
    /// has nothing to do until something it watches changes (a standing crowd's near-empty calls each touch a cold
    /// object). It keeps its place among the others and is called again from the pass after it is woken (or later
    /// in the same pass). Kept across disabling and enabling.
    /// </summary>
    protected void SetUpdateIdle(bool idle)
    {
        // Wakes come from hot paths (each received move, each path): an unchanged flag costs nothing.
        if (State.UpdateIdle == idle)
        {
            return;
        }

        State.UpdateIdle = idle;
        EngineHost.Current.Lifecycle.RefreshUpdateIdle(this);
    }

    /// <summary>As <see cref="SetUpdateIdle"/>, for <see cref="LateUpdate"/>.</summary>
    protected void SetLateUpdateIdle(bool idle)
    {
        if (State.LateIdle == idle)
        {
            return;
        }

        State.LateIdle = idle;
        EngineHost.Current.Lifecycle.RefreshLateIdle(this);
    }

    /// <summary>Whether <see cref="Update"/> is left out of the frame (see <see cref="SetUpdateIdle"/>).</summary>
    public bool UpdateIdle => State.UpdateIdle;

    /// <summary>Whether <see cref="LateUpdate"/> is left out of the frame (see <see cref="SetLateUpdateIdle"/>).</summary>
    public bool LateUpdateIdle => State.LateIdle;

    internal override void OnRemoved()
    {
        EngineHost.Current.Lifecycle.OnBehaviourRemoved(this);
    }
}

/// <summary>Where a behaviour stands in its lifecycle; owned by the lifecycle driver.</summary>
internal struct BehaviourState
{
    public bool Awoken;
    public bool Started;
    public bool EnabledCalled;
    public bool PendingStart;
    public bool UpdateIdle;
    public bool LateIdle;
    public int UpdateIndex;
    public int FixedIndex;
    public int LateIndex;
    public int GuiIndex;
}
