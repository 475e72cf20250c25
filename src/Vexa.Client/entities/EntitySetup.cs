namespace Vexa.Client.Entities;

/// <summary>Attaches the entity subsystem at start-up: its stored component types and its script bindings.</summary>
public static class EntitySetup
{
    public static void Attach() => EntityBindings.Install();
}
