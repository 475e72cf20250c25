using System.Numerics;
using Vexa.Engine;

namespace Vexa.Client.Movement;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>A gate to another map, filled from the scripts' gate rows when the map's gates are built.</summary>
public class JumpGate : Behaviour
{
    public int DoorNo { get; set; }

    public int StartMap { get; set; }

    public int EndMap { get; set; }

    public int Type { get; set; }

    public string gateName { get; set; } = string.Empty;

    public int StartArea { get; set; }

    public int EndArea { get; set; }

    public Vector3 endPosition { get; set; }
}
