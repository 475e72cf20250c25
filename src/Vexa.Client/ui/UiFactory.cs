using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.UI;

/// <summary>Small builders for the boot's own screens (loading canvas, loading bar, message boxes).</summary>
internal static class UiFactory
{
    /// <summary>A screen-space canvas on <paramref name="host"/> (which must carry a rect transform) scaled to 1280 × 720.</summary>
    public static Canvas Canvas(SceneObject host, int sortingOrder)
    {
        var canvas = host.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        host.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        host.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    public static SceneObject Child(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size) =>
        RectTransform.CreateChild(parent, name, anchorMin, anchorMax, position, size);

    public static SceneObject Stretch(SceneObject parent, string name) => Child(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    public static Text Label(SceneObject obj, string value, int size, TextAnchor alignment)
    {
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = alignment;
        text.Color = Color.White;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>Makes sure the persistent event system exists, so boxes can be clicked.</summary>
    public static void EnsureEventSystem()
    {
        if (SceneObject.Find("EventSystem") is null)
        {
            var go = new SceneObject("EventSystem");
            SceneObject.MakePersistent(go);
            go.AddComponent<EventSystem>();
        }
    }
}
