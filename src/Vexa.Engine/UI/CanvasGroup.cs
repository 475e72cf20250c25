namespace Vexa.Engine.UI;

/// <summary>Fades, disables or makes click-through a whole UI subtree.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    /// <summary>Multiplies the alpha of every graphic below.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When false, controls below do not react.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, graphics below are ignored by pointer raycasts.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When set, groups further up do not affect this subtree.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether controls at <paramref name="t"/> may react, given every enabled group above them.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (var cur = t; cur is not null; cur = cur.Parent)
        {
            var group = cur.SceneObject.GetComponent<CanvasGroup>();
            if (group is { IsActiveAndEnabled: true })
            {
                if (!group.Interactable)
                {
                    return false;
                }

                if (group.IgnoreParentGroups)
                {
                    return true;
                }
            }
        }

        return true;
    }
}
