namespace Vexa.Client.Core;

/// <summary>The table of commands and listening views behind every facade.</summary>
public interface IController
{
    void RegisterCommand(string messageName, Type commandType);

    void RegisterViewCommand(IView view, string[] commandNames);

    void ExecuteCommand(IMessage message);

    void RemoveCommand(string messageName);

    void RemoveViewCommand(IView view, string[] commandNames);

    bool HasCommand(string messageName);

    /// <summary>The command type registered for a message name, or null.</summary>
    Type? CommandType(string messageName);
}
