using Vexa.Engine;
using Vexa.Engine.UI;

namespace Vexa.Client.Entities;

/// <summary>The plate's click area: a left click (or the first touch) picks the plate's entity.</summary>
public class HeadInfoClick : Behaviour, IPointerClickHandler
{
    public HeadInfo? plate { get; set; }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != 0)
        {
            return;
        }

        (plate ?? SceneObject.GetComponentInParent<HeadInfo>())?.OnHeadClick();
    }
}
