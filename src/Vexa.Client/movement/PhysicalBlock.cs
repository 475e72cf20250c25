using Vexa.Engine;

namespace Vexa.Client.Movement;

/// <summary>Marks an entity's trigger volume as one that blocks the local player (the blocking comes with the main role's body).</summary>
public class PhysicalBlock : Behaviour
{
}
