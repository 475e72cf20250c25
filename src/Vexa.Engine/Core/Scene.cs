namespace Vexa.Engine;

/// <summary>A loaded scene: its name and root objects in order.</summary>
public sealed class Scene
{
    // Roots in order. Each root keeps its slot, so adding and taking one out cost O(1) however many roots there
    // are; a root taken out leaves a hole (null) that is closed up when the list is next read or holes pile up.
    private readonly List<SceneObject> _roots = new();
    private int _holes;

    internal Scene(string name, bool persistent = false)
    {
        Name = name;
        IsPersistentScene = persistent;
    }

    public string Name { get; }

    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The scene's own render settings (fog); a scene's <c>SceneFog</c> component fills them.</summary>
    public Rendering.SceneRenderSettings RenderSettings { get; } = new();

    internal bool IsPersistentScene { get; }

    public IReadOnlyList<SceneObject> RootObjects
    {
        get
        {
            CloseHoles();
            return _roots;
        }
    }

    internal void AddRoot(SceneObject obj)
    {
        if (obj.RootOf == this)
        {
            return;
        }

        // An object is a root of one scene at a time.
        obj.RootOf?.RemoveRoot(obj);
        obj.RootOf = this;
        obj.RootSlot = _roots.Count;
        _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj)
    {
        if (obj.RootOf != this)
        {
            return;
        }

        var slot = obj.RootSlot;
        obj.RootOf = null;
        obj.RootSlot = -1;
        if (slot == _roots.Count - 1)
        {
            _roots.RemoveAt(slot);
            while (_roots.Count > 0 && _roots[^1] is null)
            {
                _roots.RemoveAt(_roots.Count - 1);
                _holes--;
            }

            return;
        }

        _roots[slot] = null!;
        _holes++;
        if (_holes > 64 && _holes * 2 > _roots.Count)
        {
            CloseHoles();
        }
    }

    internal int IndexOfRoot(SceneObject obj)
    {
        CloseHoles();
        return obj.RootOf == this ? obj.RootSlot : -1;
    }

    internal void SetRootIndex(SceneObject obj, int index)
    {
        if (obj.RootOf != this)
        {
            return;
        }

        CloseHoles();
        var from = obj.RootSlot;
        _roots.RemoveAt(from);
        var to = Math.Clamp(index, 0, _roots.Count);
        _roots.Insert(to, obj);
        for (var i = Math.Min(from, to); i <= Math.Max(from, to); i++)
        {
            _roots[i].RootSlot = i;
        }
    }

    private void CloseHoles()
    {
        if (_holes == 0)
        {
            return;
        }

        var w = 0;
        for (var r = 0; r < _roots.Count; r++)
        {
            if (_roots[r] is { } root)
            {
                root.RootSlot = w;
                _roots[w++] = root;
            }
        }

        _roots.RemoveRange(w, _roots.Count - w);
        _holes = 0;
    }

    public override string ToString() => Name;
}
