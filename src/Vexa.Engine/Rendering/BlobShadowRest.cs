using Vexa.Engine.Physics;

namespace Vexa.Engine.Rendering;

/// <summary>
/// The blob shadows resting this frame, with what their laying read from the world as a whole: every object's
/// layer counter and the ground trees on their masks. Checked once a frame before the late pass; when any of it
/// changed, every resting shadow goes back to the pass and checks its own laying there.
/// </summary>
internal sealed class BlobShadowRest : IFrameHandler
{
    private readonly List<BlobShadow> _resting = new();
    private readonly List<(PhysicsWorld.LayerTree Tree, int Content)> _grounds = new();
    private int _layers;

    private BlobShadowRest(EngineHost host) => host.AddPhaseHandler(FramePhase.Animation, this);

    public static BlobShadowRest Of(EngineHost host) => host.GetService(static h => new BlobShadowRest(h));

    public int Count => _resting.Count;

    public void Add(BlobShadow shadow, PhysicsWorld.LayerTree ground, int content)
    {
        if (_resting.Count == 0)
        {
            _layers = SceneObject.LayerVersion;
        }

        shadow.RestSlot = _resting.Count;
        _resting.Add(shadow);
        foreach (var (tree, _) in _grounds)
        {
            if (ReferenceEquals(tree, ground))
            {
                return;
            }
        }

        _grounds.Add((ground, content));
    }

    public void Remove(BlobShadow shadow)
    {
        var slot = shadow.RestSlot;
        var last = _resting[^1];
        _resting[slot] = last;
        last.RestSlot = slot;
        _resting.RemoveAt(_resting.Count - 1);
        if (_resting.Count == 0)
        {
            _grounds.Clear();
        }
    }

    public void RunPhase(FramePhase phase)
    {
        if (_resting.Count == 0)
        {
            return;
        }

        var changed = SceneObject.LayerVersion != _layers;
        for (var i = 0; i < _grounds.Count && !changed; i++)
        {
            var (tree, content) = _grounds[i];
            var now = PhysicsWorld.Current.Layer(tree.Mask);
            changed = !ReferenceEquals(now, tree) || now.ContentVersion != content;
        }

        if (!changed)
        {
            return;
        }

        // Each one lays itself again in the late pass if it must, and rests again if it still holds.
        foreach (var shadow in _resting)
        {
            shadow.WakeFromRest();
        }

        _resting.Clear();
        _grounds.Clear();
    }
}
