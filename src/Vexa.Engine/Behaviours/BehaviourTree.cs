namespace Vexa.Engine.Behaviours;

/// <summary>
/// The tree runner of an object: holds the installed tree asset, its task graph (built once per asset and kept
/// across runs), the named variables its tasks share, and ticks the tree once per frame in Update while running.
/// </summary>
public sealed class BehaviourTree : Behaviour
{
    private readonly Dictionary<string, SharedVariable> _variables = new(StringComparer.Ordinal);
    private readonly Dictionary<BehaviourTreeAsset, BehaviourTask> _graphs = new(ReferenceEqualityComparer.Instance);
    private BehaviourTreeAsset? _asset;
    private BehaviourTask? _root;
    private bool _running;
    private bool _paused;
    private int _pass;

    /// <summary>Start the installed tree whenever the runner becomes enabled.</summary>
    public bool StartWhenEnabled { get; set; } = true;

    /// <summary>Pause instead of stopping when the runner is disabled.</summary>
    public bool PauseWhenDisabled { get; set; }

    /// <summary>Run the tree again from the root once it has finished.</summary>
    public bool RestartWhenComplete { get; set; }

    /// <summary>Random source of the tree's tasks (seedable for tests).</summary>
    public Random Random { get; set; } = new();

    /// <summary>Running while a pass is under way; else the result of the last pass, or Inactive.</summary>
    public BehaviourStatus ExecutionStatus { get; private set; }

    /// <summary>True while a pass is paused.</summary>
    public bool IsPaused => _paused;

    /// <summary>Raised when a pass ends by itself with success or failure.</summary>
    public event Action<BehaviourTree, BehaviourStatus>? BehaviourEnded;

    /// <summary>The installed tree asset. Installing stops a running pass; it builds the asset's graph the first time.</summary>
    public BehaviourTreeAsset? ExternalBehaviour
    {
        get => _asset;
        set => Install(value);
    }

    /// <summary>The root task of the installed graph.</summary>
    public BehaviourTask? Root => _root;

    /// <summary>Installs a tree asset (null clears the runner's tree).</summary>
    public void Install(BehaviourTreeAsset? asset)
    {
        StopPass();
        _asset = asset;
        _root = null;
        if (asset is null)
        {
            return;
        }

        var variables = asset.Variables;
        for (var i = 0; i < variables.Count; i++)
        {
            var variable = variables[i];
            if (!_variables.ContainsKey(variable.Name))
            {
                var copy = variable.CloneUnbound();
                copy.Name = variable.Name;
                _variables[variable.Name] = copy;
            }
        }

        if (!_graphs.TryGetValue(asset, out var root))
        {
            root = Build(asset.Root);
            _graphs[asset] = root;
            root.Visit(static task =>
            {
                if (!task.Awoken)
                {
                    task.Awoken = true;
                    task.OnAwake();
                }
            });
        }

        _root = root;
        if (StartWhenEnabled && IsActiveAndEnabled)
        {
            StartPass();
        }
    }

    /// <summary>Enables the runner and starts (or resumes) the installed tree.</summary>
    public void EnableBehavior()
    {
        if (_paused)
        {
            Resume();
        }
        else if (!_running && _root is not null)
        {
            StartPass();
        }

        Enabled = true;
    }

    /// <summary>Stops the running pass, or pauses it when <paramref name="pause"/>.</summary>
    public void DisableBehavior(bool pause = false)
    {
        if (pause)
        {
            Pause();
        }
        else
        {
            StopPass();
        }
    }

    /// <summary>The named variable of the tree, or null.</summary>
    public SharedVariable? GetVariable(string name) => _variables.TryGetValue(name, out var v) ? v : null;

    /// <summary>Puts a named variable in place (tasks already bound keep the one they hold).</summary>
    public void SetVariable(string name, SharedVariable variable)
    {
        variable.Name = name;
        _variables[name] = variable;
    }

    /// <summary>Sets the value of a named variable; false when there is none.</summary>
    public bool SetVariableValue(string name, object? value)
    {
        if (!_variables.TryGetValue(name, out var variable))
        {
            return false;
        }

        variable.SetValue(value);
        return true;
    }

    /// <summary>The first task of the installed graph of type <typeparamref name="T"/>.</summary>
    public T? FindTask<T>() where T : BehaviourTask
    {
        T? found = null;
        _root?.Visit(task => found ??= task as T);
        return found;
    }

    /// <summary>Every task of the installed graph of type <typeparamref name="T"/>, in tree order.</summary>
    public List<T> FindTasks<T>() where T : BehaviourTask
    {
        var found = new List<T>();
        _root?.Visit(task =>
        {
            if (task is T t)
            {
                found.Add(t);
            }
        });
        return found;
    }

    protected internal override void OnEnable()
    {
        if (_paused)
        {
            Resume();
        }
        else if (StartWhenEnabled && !_running && _root is not null)
        {
            StartPass();
        }
    }

    protected internal override void OnDisable()
    {
        if (PauseWhenDisabled)
        {
            Pause();
        }
        else
        {
            StopPass();
        }
    }

    protected internal override void OnDestroy() => StopPass();

    protected internal override void Update() => Tick();

    /// <summary>One tick of the running pass (the frame step calls it from Update).</summary>
    public void Tick()
    {
        if (!_running || _paused || _root is null)
        {
            return;
        }

        var pass = _pass;
        var result = _root.Tick();
        if (pass != _pass)
        {
            // A task installed or restarted the tree during the tick: the new pass starts clean next tick.
            if (_running)
            {
                _root?.ResetStatus();
            }

            return;
        }

        if (result == BehaviourStatus.Running)
        {
            return;
        }

        _running = false;
        ExecutionStatus = result;
        BehaviourEnded?.Invoke(this, result);
        if (RestartWhenComplete && _root is not null && !_running)
        {
            StartPass();
        }
    }

    private void StartPass()
    {
        _pass++;
        _root!.ResetStatus();
        _running = true;
        _paused = false;
        ExecutionStatus = BehaviourStatus.Running;
        _root.Visit(static task => task.OnTreeStart());
    }

    private void StopPass()
    {
        if (_paused)
        {
            _paused = false;
        }

        if (_running)
        {
            _pass++;
            _running = false;
            _root?.Abort();
            ExecutionStatus = BehaviourStatus.Inactive;
        }
    }

    private void Pause()
    {
        if (!_running || _paused)
        {
            return;
        }

        _paused = true;
        _root?.Visit(static task =>
        {
            if (task.Status == BehaviourStatus.Running)
            {
                task.OnPause(true);
            }
        });
    }

    private void Resume()
    {
        _paused = false;
        _root?.Visit(static task =>
        {
            if (task.Status == BehaviourStatus.Running)
            {
                task.OnPause(false);
            }
        });
    }

    private BehaviourTask Build(BehaviourTreeAsset.NodeDefinition node)
    {
        var task = (BehaviourTask)Activator.CreateInstance(node.Type)!;
        task.Owner = this;
        task.KindName = node.Kind;
        foreach (var field in node.Fields)
        {
            field.Member.Set(task, field.Variable is { } name ? Bind(name, field.Member.Type, node.Kind) : field.FreshValue());
        }

        if (task is CompositeTask composite)
        {
            foreach (var child in node.Children)
            {
                composite.Children.Add(Build(child));
            }
        }

        return task;
    }

    private SharedVariable Bind(string name, Type type, string kind)
    {
        if (_variables.TryGetValue(name, out var existing))
        {
            if (type.IsInstanceOfType(existing))
            {
                return existing;
            }

            Log.Error($"Tree '{_asset?.Name}': '{kind}' binds variable '{name}' of {existing.GetType().Name} as {type.Name}; it gets its own value.");
            return (SharedVariable)Activator.CreateInstance(type)!;
        }

        // A variable the asset did not declare is made on first binding, so every binder shares it.
        var made = (SharedVariable)Activator.CreateInstance(type)!;
        made.Name = name;
        _variables[name] = made;
        return made;
    }
}
