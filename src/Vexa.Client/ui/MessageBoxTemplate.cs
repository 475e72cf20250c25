using System.Numerics;
using Vexa.Client.Data;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.UI;

/// <summary>
/// The message box's own template, used when the built-in resources carry none, so that start-up errors
/// can always be shown. It has the child paths the box binds.
/// </summary>
public static class MessageBoxTemplate
{
    public const int SortingOrder = 30000;

    /// <summary>The parked template object, made once per engine host.</summary>
    public static SceneObject Live() => EngineHost.Current.GetService(_ => new Holder(TemplateStore.Adopt(Build()))).Template;

    public static SceneObject Build()
    {
        var root = UIBuild.CanvasRoot(MessageBox.PrefabResourceName, SortingOrder);
        root.AddComponent<MessageBox>();
        UIBuild.Image(UIBuild.Fill(root, "Blocker"), new Color(0f, 0f, 0f, 0.5f));
        var panel = UIBuild.Child(root, "Panel", Vector2.Zero, new Vector2(500f, 300f));
        UIBuild.Image(UIBuild.Child(panel, "PanelBg", new Vector2(0f, 17f), new Vector2(370f, 280f)), new Color(0.13f, 0.15f, 0.2f, 0.96f));
        UIBuild.Label(UIBuild.Child(panel, "Title", new Vector2(0f, 125f), new Vector2(300f, 36f)), string.Empty, 24);
        UIBuild.Label(UIBuild.Child(panel, "Message", new Vector2(0f, 40f), new Vector2(320f, 110f)), string.Empty, 22);
        var blue = new Color(0.2f, 0.45f, 0.75f);
        var grey = new Color(0.35f, 0.37f, 0.42f);
        UIBuild.Button(panel, "LeftButton", new Vector2(-95f, -71.5f), new Vector2(150f, 48f), grey, string.Empty);
        UIBuild.Button(panel, "RightButton", new Vector2(95f, -71.5f), new Vector2(150f, 48f), blue, string.Empty);
        UIBuild.Button(panel, "MiddleButton", new Vector2(0f, -71.5f), new Vector2(150f, 48f), grey, string.Empty);
        UIBuild.Button(panel, "CloseButton", new Vector2(156f, 138f), new Vector2(40f, 40f), new Color(0.6f, 0.2f, 0.2f), "X");
        return root;
    }

    private sealed record Holder(SceneObject Template);
}
