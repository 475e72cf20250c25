/*
 * Builds its whole stock of copies in the constructor, each switched off, parented under poolRoot
 * and pushed on a stack. NextAvailableObject pops and activates a copy; ReturnObjectToPool
 * switches it off and pushes it back. No copies are made after construction, so the stack can run
 * dry, and objects that are out are not tracked here.
 */
using Vexa.Engine;

namespace Vexa.Client.Core;

/// <summary>A fixed set of switched-off copies of a template, handed out and taken back by name.</summary>
public sealed class GameObjectPool
{
    private readonly Stack<SceneObject> _availableObjStack = new();

    internal GameObjectPool(string poolName, SceneObject poolObjectPrefab, int initSize, int maxSize, Transform poolRoot)
    {
        this.poolName = poolName;
        this.poolObjectPrefab = poolObjectPrefab;
        poolSize = initSize;
        this.maxSize = maxSize;
        this.poolRoot = poolRoot;
        for (var i = 0; i < initSize; i++)
        {
            var copy = SceneObjectCopy(poolObjectPrefab);
            copy.SetActive(false);
            copy.Transform.SetParent(poolRoot, worldPositionStays: false);
            _availableObjStack.Push(copy);
        }
    }

    public string poolName { get; }

    public int poolSize { get; }

    public int maxSize { get; }

    public Transform poolRoot { get; }

    public SceneObject poolObjectPrefab { get; }

    /// <summary>
    /// The default copier carries over only the template's name: a template named "Coin" gives an
    /// empty object named "Coin(Clone)".
    /// </summary>
    private static readonly HostLocal<Func<SceneObject, SceneObject>> SceneObjectCopyForHost = new(static () => static t => new SceneObject(t.Name + "(Clone)"));

    /// <summary>Template copying is the engine's; until it lands, copies are plain named objects.</summary>
    internal static Func<SceneObject, SceneObject> SceneObjectCopy
    {
        get => SceneObjectCopyForHost.Value;
        set => SceneObjectCopyForHost.Value = value;
    }

    /// <summary>
    /// The copy returned last goes out first, still parented under poolRoot. With initSize 3, a
    /// fourth take without a return gives null, so callers must check.
    /// </summary>
    public SceneObject? NextAvailableObject()
    {
        if (_availableObjStack.Count == 0)
        {
            Log.Warning("No object available & cannot grow pool: " + poolName);
            Log.Warning("No object available in pool. Consider setting fixedSize to false.: " + poolName);
            return null;
        }

        var go = _availableObjStack.Pop();
        go.SetActive(true);
        return go;
    }

    /// <summary>
    /// On a name mismatch the object is left untouched, still active and under its current parent.
    /// </summary>
    public void ReturnObjectToPool(string pool, SceneObject go)
    {
        if (pool != poolName)
        {
            Log.Error(string.Format("Trying to add object to incorrect pool {0} ", poolName));
            return;
        }

        go.SetActive(false);
        _availableObjStack.Push(go);
        go.Transform.SetParent(poolRoot, worldPositionStays: false);
    }
}
