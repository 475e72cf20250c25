namespace Vexa.Client.Core;

/// <summary>A named message with an optional body and type, sent through the facade.</summary>
public interface IMessage
{
    string Name { get; }

    object? Body { get; set; }

    string? Type { get; set; }

    string ToString();
}
