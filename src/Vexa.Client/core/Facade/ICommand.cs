namespace Vexa.Client.Core;

/// <summary>A command run by the facade for one message; a fresh instance serves each send.</summary>
public interface ICommand
{
    void Execute(IMessage message);
}

/// <summary>Base class of the facade's commands; the default does nothing.</summary>
public class ControllerCommand : ICommand
{
    public virtual void Execute(IMessage message)
    {
    }
}
