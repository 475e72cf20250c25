using Vexa.Engine;

namespace Vexa.Client.Utilities;

/// <summary>On start switches its object and whole subtree off, and back on after <see cref="delayTime"/> seconds.</summary>
public class Delay : Behaviour
{
    public float delayTime = 1f;

    protected override void Start()
    {
        SetSubtreeActive(Transform, false);

        // The delayed call still runs while the object is inactive.
        Invoke(nameof(DelayFunc), delayTime);
    }

    public void DelayFunc() => SetSubtreeActive(Transform, true);

    private static void SetSubtreeActive(Transform t, bool active)
    {
        t.SceneObject.SetActive(active);
        for (var i = 0; i < t.ChildCount; i++)
        {
            SetSubtreeActive(t.GetChild(i), active);
        }
    }
}
