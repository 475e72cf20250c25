using Vexa.Engine;

namespace Vexa.Client.Skills;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>The buff component of an entity; its effects come with the skill presentation.</summary>
public class BuffManager : Behaviour
{
    public int lastStatusEff { get; set; }

    /// <summary>Returns every buff effect and empties the lists.</summary>
    public void Recycle() => lastStatusEff = 0;
}
