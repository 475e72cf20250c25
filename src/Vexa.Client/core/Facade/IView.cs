namespace Vexa.Client.Core;

/// <summary>A listener for facade messages that have no command.</summary>
public interface IView
{
    void OnMessage(IMessage message);
}
