using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.UI;

/// <summary>Small helpers that build interface object trees in code (the built-in dialog template, test fixtures).</summary>
public static class UIBuild
{
    /// <summary>A root canvas object on the UI layer, scaled from 1280 × 720.</summary>
    public static SceneObject CanvasRoot(string name, int sortingOrder)
    {
        var obj = new SceneObject(name, typeof(RectTransform)) { Layer = (int)ELayer.UI };
        obj.AddComponent<Canvas>().SortingOrder = sortingOrder;
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(PanelManager.DesignWidth, PanelManager.DesignHeight);
        scaler.MatchWidthOrHeight = 1f;
        obj.AddComponent<GraphicRaycaster>();
        return obj;
    }

    /// <summary>A child rect centred in its parent with the given size and position.</summary>
    public static SceneObject Child(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name, typeof(RectTransform)) { Layer = parent.Layer };
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rect = (RectTransform)obj.Transform;
        rect.AnchorMin = new Vector2(0.5f, 0.5f);
        rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.LocalPosition = new Vector3(position, 0f);
        return obj;
    }

    /// <summary>A child that fills its parent.</summary>
    public static SceneObject Fill(SceneObject parent, string name)
    {
        var obj = new SceneObject(name, typeof(RectTransform)) { Layer = parent.Layer };
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        ((RectTransform)obj.Transform).Stretch();
        return obj;
    }

    public static Image Image(SceneObject obj, Color color)
    {
        var image = obj.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public static Text Label(SceneObject obj, string text, int size, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = obj.AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Alignment = alignment;
        label.Color = Color.White;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A button with a coloured image and a child "Text" label.</summary>
    public static Button Button(SceneObject parent, string name, Vector2 position, Vector2 size, Color color, string label)
    {
        var obj = Child(parent, name, position, size);
        Image(obj, color);
        var button = obj.AddComponent<Button>();
        Label(Fill(obj, "Text"), label, 22);
        return button;
    }
}
