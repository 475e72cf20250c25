namespace Vexa.Client.Core;

/// <summary>Base component of views; the default ignores every message.</summary>
public class View : Base, IView
{
    public virtual void OnMessage(IMessage message)
    {
    }
}
