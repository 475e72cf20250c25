using Vexa.Engine;

namespace Vexa.Client.Cutscene;

/// <summary>One trigger of a stage's cutscene trigger group: the cutscene it starts and whether it has run.</summary>
public class CutsceneTrigger : Behaviour
{
    /// <summary>The cutscene's number; its template is "Prefab/Cutscene/{number}.prefab".</summary>
    public int cutsceneId;

    /// <summary>Set once the cutscene has been triggered.</summary>
    public bool triggered;
}
