/*
 * Describes interface elements and finds them by name. On Awake, UIElementAttribute indexes the
 * live elements marked for script use, and GetElementByName answers from that index, so it finds
 * nothing earlier. TraverseToComponent is independent of the index: it builds a fresh description
 * of one object from its components and its name. The two marker behaviours in UIHelper record
 * where their object sits below a given root, both through the shared RelativeHierarchy walk.
 */
using Vexa.Engine;
using Vexa.Engine.UI;

namespace Vexa.Client.UI;

#pragma warning disable IDE1006 // Member names are the ones panels, generators and scripts use.

/// <summary>The shared sprite atlases of plates, titles, NPC marks and the battery indicator.</summary>
public static class AtlasName
{
    public const string Main = "Atlas/main/main";
    public const string Common = "Atlas/common/common";
    public const string Title = "Atlas/title/title";
    public const string Npc = "Atlas/npc/npc";
}

/// <summary>The kinds of interface element a panel description names.</summary>
public enum TevuElementType
{
    Text = 0,
    Image = 1,
    RawImage = 2,
    Button = 3,
    Toggle = 4,
    Slider = 5,
    Scrollbar = 6,
    Dropdown = 7,
    InputField = 8,
    Canvas = 9,
    Panel = 10,
    ScrollView = 11,
    DynamicComponent = 12,
    ScrollPanel = 13,
    TabButtonGroup = 14,
    TabButton = 15,
    TabPanel = 16,
}

public class GameElement
{
    public SceneObject? m_gameObject;
}

/// <summary>A described interface element; unset texts read <see cref="None"/>.</summary>
public class UIElement : GameElement
{
    public const string None = "None";

    /// <summary>
    /// Elements without this mark are passed over when the name index is built.
    /// </summary>
    public bool m_useScript;
    public TevuElementType m_type;
    public string m_atalsName = None;
    public string m_imageName = None;
    public string m_imageTexture = None;
    public string m_textContent = None;
    public string m_material = None;
    public string m_font = None;
}

/// <summary>A panel's by-name lookup of its marked elements, and the description of any element.</summary>
public sealed class UIElementAttribute : Behaviour
{
    // Name-derived kinds, tested in this order: "TabButtonGroup" must win over "TabButton".
    private static readonly (string Name, TevuElementType Type)[] NamedKinds =
    [
        ("DynamicComponent", TevuElementType.DynamicComponent),
        ("ScrollPanel", TevuElementType.ScrollPanel),
        ("TabButtonGroup", TevuElementType.TabButtonGroup),
        ("TabButton", TevuElementType.TabButton),
        ("TabPanel", TevuElementType.TabPanel),
    ];

    public List<UIElement> elements = new();
    public List<UIElement> allElements = new();
    public Dictionary<string, SceneObject> elementsDict = new(StringComparer.Ordinal);
    public string ParentName = string.Empty;

    protected override void Awake()
    {
        // The index is rebuilt from the list, and its keys are the object names at this moment; an
        // object renamed later is still found under its old name.
        elementsDict.Clear();
        foreach (var element in elements)
        {
            if (!element.m_useScript || element.m_gameObject is not { } go || !go.IsAlive())
            {
                continue;
            }

            // The first object with a name wins. If two are called "Close", the second is logged
            // and cannot be reached by name.
            if (!elementsDict.TryAdd(go.Name, go))
            {
                Log.Error("have same key name :" + go.Name);
            }
        }
    }

    /// <summary>
    /// Tests the object again on each lookup, because an entry stays in the index after its object
    /// is destroyed. An unknown name and a destroyed object both give null.
    /// </summary>
    public SceneObject? GetElementByName(string name) =>
        elementsDict.TryGetValue(name, out var go) && go.IsAlive() ? go : null;

    /// <summary>
    /// Returns null for a missing or destroyed object. The component checks run in order and later
    /// ones overwrite earlier ones, so the kind set on the way is provisional until the last step.
    /// </summary>
    public static UIElement? TraverseToComponent(SceneObject? go)
    {
        if (go is null || !go.IsAlive())
        {
            return null;
        }

        // Image is the fallback kind, kept by an object on which no later check matches.
        var e = new UIElement { m_gameObject = go, m_type = TevuElementType.Image };
        if (go.GetComponent<Image>() is { } image)
        {
            e.m_imageName = image.Sprite?.Name ?? UIElement.None;
            if (image.Material is { } m)
            {
                e.m_material = m.Name;
            }

            // Only an object with an Image can become a Panel by name, and just these two
            // spellings count: "InfoPanel" does, "PANEL" does not.
            if (go.Name.Contains("Panel", StringComparison.Ordinal) || go.Name.Contains("panel", StringComparison.Ordinal))
            {
                e.m_type = TevuElementType.Panel;
            }
        }

        if (go.GetComponent<Text>() is { } text)
        {
            e.m_type = TevuElementType.Text;
            e.m_textContent = text.Value;
            e.m_font = text.Font.Name;
            // Replaces a material name taken from the Image only if the text has a material
            // itself; otherwise the earlier name stays.
            if (text.Material is { } m)
            {
                e.m_material = m.Name;
            }
        }

        if (go.GetComponent<RawImage>() is { } raw)
        {
            e.m_type = TevuElementType.RawImage;
            if (raw.Texture is { } t)
            {
                e.m_imageTexture = t.Name;
            }

            if (raw.Material is { } m)
            {
                e.m_material = m.Name;
            }
        }

        // A control component outranks the name, and the name outranks the provisional kind. An
        // object "ScrollPanel" with an Image is a ScrollPanel, but with a Button as well it is a
        // Button.
        e.m_type = KindByComponent(go) ?? KindByName(go.Name) ?? e.m_type;
        return e;
    }

    /// <summary>
    /// The first match wins, so the order decides for objects with several controls: one with both
    /// an InputField and a Canvas is an InputField. Null passes the choice on to the name.
    /// </summary>
    private static TevuElementType? KindByComponent(SceneObject go) =>
        go.GetComponent<Button>() is not null ? TevuElementType.Button
        : go.GetComponent<Toggle>() is not null ? TevuElementType.Toggle
        : go.GetComponent<Slider>() is not null ? TevuElementType.Slider
        : go.GetComponent<Scrollbar>() is not null ? TevuElementType.Scrollbar
        : go.GetComponent<Dropdown>() is not null ? TevuElementType.Dropdown
        : go.GetComponent<InputField>() is not null ? TevuElementType.InputField
        : go.GetComponent<Canvas>() is not null ? TevuElementType.Canvas
        : go.GetComponent<ScrollRect>() is not null ? TevuElementType.ScrollView
        : null;

    /// <summary>
    /// Matches anywhere in the name and minds case: "LeftTabButton2" is a TabButton, "tabbutton"
    /// gives null.
    /// </summary>
    private static TevuElementType? KindByName(string name)
    {
        foreach (var (part, type) in NamedKinds)
        {
            if (name.Contains(part, StringComparison.Ordinal))
            {
                return type;
            }
        }

        return null;
    }
}

/// <summary>Marks and constants that the editor-side panel-script generator reads; in the game they only carry data.</summary>
public static class UIHelper
{
    public static class ToolConst
    {
        public const string PanelTemplatePath = "Tools/UIGen/PanelTemplate.lua.txt";
        public const string SubPanelTemplatePath = "Tools/UIGen/SubPanelTemplate.lua.txt";
        public const string LogFolder = "../Public/UIGenLog";
    }

    /// <summary>The dotted names from below <paramref name="root"/> down to <paramref name="from"/>, and the depth walked.</summary>
    internal static (string Path, int Depth) RelativeHierarchy(Transform from, SceneObject? root)
    {
        var names = new List<string>();
        var depth = 0;
        // Climbs from the object and stops before the root, whose name is left out. From Close in
        // Root/Body/Close the names are Close, Body, which reversed give "Body.Close" with depth
        // 2. Starting at the root gives an empty path and 0; a root that is null or not an
        // ancestor lets the walk run to the top of the scene tree.
        for (var t = from; t is not null && t.SceneObject != root; t = t.Parent)
        {
            names.Add(t.SceneObject.Name);
            depth++;
        }

        names.Reverse();
        return (string.Join('.', names), depth);
    }

    public sealed class UIGenFlag : Behaviour
    {
        public string Uri = string.Empty;
        public string Field = string.Empty;
        public string ScriptType = string.Empty;
        /// <summary>
        /// Stays -1 until the hierarchy is read; 0 is a real result and means the object is the
        /// root itself.
        /// </summary>
        public int Depth = -1;
        public string relativeHierarchy = string.Empty;

        public string initRelativeHierarchy(SceneObject? root)
        {
            (relativeHierarchy, Depth) = RelativeHierarchy(Transform, root);
            // A type chosen beforehand is kept; only an empty one is filled in.
            if (string.IsNullOrEmpty(ScriptType))
            {
                // Index 0 always exists, since the list ends with two fixed names even on an
                // object without widgets.
                ScriptType = FindWidgetTypes()[0];
            }

            return relativeHierarchy;
        }

        /// <summary>
        /// The order matters because the first name becomes the default script type: graphics come
        /// before other interface behaviours, so an object with an Image and a Button defaults to
        /// its Image. Names are those of the runtime class, not of the base class.
        /// </summary>
        public List<string> FindWidgetTypes()
        {
            var types = new List<string>();
            types.AddRange(SceneObject.GetComponents<Graphic>().Select(g => g.GetType().Name));
            types.AddRange(SceneObject.GetComponents<Behaviour>().Where(IsInterfaceBehaviour).Select(b => b.GetType().Name));
            types.Add(nameof(SceneObject));
            types.Add(nameof(Transform));
            return types;
        }

        /// <summary>
        /// Keeps game scripts, including UIGenFlag itself, out of the list of widget types.
        /// </summary>
        private static bool IsInterfaceBehaviour(Behaviour b) =>
            b is Graphic or Selectable or ScrollRect or Canvas or CanvasScaler or CanvasGroup or RectMask or ToggleGroup;
    }

    public sealed class UIPanelRoot : Behaviour
    {
        public string Field = string.Empty;
        public string LuaRequirePath = string.Empty;
        public string FilePath = string.Empty;
        public int Depth = -1;
        public SceneObject? RelactiveRoot;
        public string relativePath = string.Empty;

        /// <summary>
        /// True without a relative root as well as when the panel names itself.
        /// </summary>
        public bool isRoot => RelactiveRoot is null || RelactiveRoot == SceneObject;

        /// <summary>
        /// Measures from the root passed in; RelactiveRoot is not consulted.
        /// </summary>
        public string initRelativeHierarchy(SceneObject? root)
        {
            (relativePath, Depth) = RelativeHierarchy(Transform, root);
            return relativePath;
        }
    }
}
