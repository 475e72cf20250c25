using Vexa.Engine;

namespace Vexa.Client.Utilities;

/// <summary>Each time it is enabled, hides <see cref="go"/> just after and shows it <see cref="delayTime"/> seconds later.</summary>
public class DelayShow : Behaviour
{
    public float delayTime = 1f;
    public SceneObject? go;

    protected override void OnEnable()
    {
        if (!EngineObject.IsAlive(go))
        {
            return;
        }

        Invoke(nameof(DelayFunc1), 0.01f);
        Invoke(nameof(DelayFunc2), delayTime);
    }

    public void DelayFunc1() => go?.SetActive(false);

    public void DelayFunc2() => go?.SetActive(true);
}
