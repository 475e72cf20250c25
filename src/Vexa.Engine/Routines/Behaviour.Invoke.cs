namespace Vexa.Engine;

public abstract partial class Behaviour
{
    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) =>
        EngineHost.Current.Invokes.Schedule(this, methodName, delay, 0f, repeating: false);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/> seconds, then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate) =>
        EngineHost.Current.Invokes.Schedule(this, methodName, delay, rate, repeating: true);

    /// <summary>Cancels every scheduled call of this behaviour.</summary>
    public void CancelInvoke() => EngineHost.Current.Invokes.Cancel(this, null);

    /// <summary>Cancels the scheduled calls of one method of this behaviour.</summary>
    public void CancelInvoke(string methodName) => EngineHost.Current.Invokes.Cancel(this, methodName);

    /// <summary>True while a call of the method is scheduled on this behaviour.</summary>
    public bool IsInvoking(string methodName) => EngineHost.Current.Invokes.IsScheduled(this, methodName);

    /// <summary>True while any call is scheduled on this behaviour.</summary>
    public bool IsInvoking() => EngineHost.Current.Invokes.IsScheduled(this, null);
}
