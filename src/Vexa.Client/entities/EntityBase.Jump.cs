using Vexa.Client.Movement;

namespace Vexa.Client.Entities;

public abstract partial class EntityBase
{
    /// <summary>Whether the two jump trails show.</summary>
    public bool jumpEffectShown { get; private set; }

    /// <summary>Shows or hides the jump trails (the children named "jump_trail").</summary>
    public void ShowHideJumpEffect(bool show)
    {
        jumpEffectShown = show;
        foreach (var t in SceneObject.Transform.Children.ToArray())
        {
            if (t.SceneObject.Name == "jump_trail")
            {
                t.SceneObject.SetActive(show);
            }
        }
    }

    /// <summary>Flies the entity through gate <paramref name="doorNo"/> along the gate's jump steps.</summary>
    public virtual void StartPlotJump(int doorNo, int endMap, Action? onJumpFinished, bool isMainRole)
    {
        var logic = SceneObject.GetComponent<PlotJumpLogic>() ?? SceneObject.AddComponent<PlotJumpLogic>();
        logic.StartPlotJump(doorNo, endMap, onJumpFinished, isMainRole);
    }
}
