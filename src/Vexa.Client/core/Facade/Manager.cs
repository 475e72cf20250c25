namespace Vexa.Client.Core;

/// <summary>Base of the framework managers registered with the facade.</summary>
public class Manager : Base
{
}
