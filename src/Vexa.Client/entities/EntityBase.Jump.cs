using Vexa.Client.Movement;

namespace Vexa.Client.Entities;

public abstract partial class EntityBase
{
    /// <summary>Flies the entity through gate <paramref name="doorNo"/> along the gate's jump steps.</summary>
    public virtual void StartPlotJump(int doorNo, int endMap, Action? onJumpFinished, bool isMainRole)
    {
        var logic = SceneObject.GetComponent<PlotJumpLogic>() ?? SceneObject.AddComponent<PlotJumpLogic>();
        logic.StartPlotJump(doorNo, endMap, onJumpFinished, isMainRole);
    }
}
