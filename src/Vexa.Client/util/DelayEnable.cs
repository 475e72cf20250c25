using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Physics;

namespace Vexa.Client.Utilities;

/// <summary>
/// On start shrinks its object's box collider to a unit box and gives it back its size after
/// <see cref="delay"/> seconds, then removes itself.
/// </summary>
public class DelayEnable : Behaviour
{
    [NotSerialized]
    public BoxCollider? bc;

    [NotSerialized]
    public Vector3 defaultSize;

    /// <summary>Seconds until the collider has its own size again.</summary>
    public float delay;

    protected override void Start()
    {
        bc = SceneObject.GetComponent<BoxCollider>();
        if (bc is null)
        {
            Log.Error("DelayEnable on \"" + SceneObject.Name + "\" has no box collider to hold back; nothing is scheduled.");
            return;
        }

        defaultSize = bc.size;
        bc.size = Vector3.One;
        Invoke(nameof(Delay), delay);
    }

    public void Delay()
    {
        if (bc is not null && bc.IsAlive())
        {
            bc.size = defaultSize;
        }

        Destroy(this);
    }
}
