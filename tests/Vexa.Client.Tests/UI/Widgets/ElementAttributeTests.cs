/*
 * Checks how UI elements are looked up by name, classified by type and given a path relative to a
 * root. Lookup goes through a UIElementAttribute whose list is filled before its object is
 * activated, classification through the static TraverseToComponent, and paths through
 * initRelativeHierarchy on UIGenFlag and UIPanelRoot. The UIWorld supplies the log that the
 * duplicate-name test reads.
 */
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.UI;

namespace Vexa.Client.Tests.UI.Widgets;

public sealed class ElementAttributeTests : IDisposable
{
    private readonly UIWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_first_of_two_marked_elements_with_one_name_stays_reachable()
    {
        var first = new SceneObject("Title");
        var second = new SceneObject("Title");
        var go = new SceneObject("Panel");
        // The elements are listed while the panel is inactive, so activation sees the complete
        // list, duplicate included.
        go.SetActive(false);
        var attr = go.AddComponent<UIElementAttribute>();
        attr.elements.Add(new UIElement { m_gameObject = first, m_useScript = true });
        attr.elements.Add(new UIElement { m_gameObject = second, m_useScript = true });
        // Without m_useScript the element is not reachable by name, although it is in the same
        // list.
        attr.elements.Add(new UIElement { m_gameObject = new SceneObject("Unmarked") });
        go.SetActive(true);
        Assert.Same(first, attr.GetElementByName("Title"));
        Assert.Null(attr.GetElementByName("Unmarked"));
        Assert.True(_world.Log.Has(LogLevel.Error, "have same key name :Title"));
    }

    /// <summary>
    /// The longer prefix has to win: TabButtonGroup_1 also begins with TabButton. BgPanel becomes a
    /// Panel despite its Image, while OkTabButton stays a Button because it has that component.
    /// </summary>
    [Theory]
    [InlineData("TabButtonGroup_1", null, TevuElementType.TabButtonGroup)]
    [InlineData("TabButton_1", null, TevuElementType.TabButton)]
    [InlineData("BgPanel", "image", TevuElementType.Panel)]
    [InlineData("Label", "text", TevuElementType.Text)]
    [InlineData("OkTabButton", "button", TevuElementType.Button)]
    [InlineData("Choice", "dropdown", TevuElementType.Dropdown)]
    [InlineData("Plain", null, TevuElementType.Image)]
    public void An_element_is_described_by_its_components_then_its_name(string name, string? component, TevuElementType type)
    {
        var go = new SceneObject(name, typeof(RectTransform));
        // A null component matches no case, so the object keeps only its RectTransform and the
        // type comes from the name or the Image fallback.
        switch (component)
        {
            case "image":
                go.AddComponent<Image>();
                break;
            case "text":
                go.AddComponent<Text>().Value = "hello";
                break;
            case "button":
                go.AddComponent<Button>();
                break;
            case "dropdown":
                go.AddComponent<Dropdown>();
                break;
        }

        var e = UIElementAttribute.TraverseToComponent(go)!;
        Assert.Equal(type, e.m_type);
        Assert.Equal(component == "text" ? "hello" : UIElement.None, e.m_textContent);
    }

    [Fact]
    public void A_mark_three_levels_below_the_root_has_depth_three_and_a_dotted_path()
    {
        var root = new SceneObject("Root");
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var c = new SceneObject("C");
        a.Transform.SetParent(root.Transform, false);
        b.Transform.SetParent(a.Transform, false);
        c.Transform.SetParent(b.Transform, false);
        c.AddComponent<Text>();
        var flag = c.AddComponent<UIHelper.UIGenFlag>();
        // The root's own name is left out of the path, so three levels below it give three parts
        // and a depth of 3.
        Assert.Equal("A.B.C", flag.initRelativeHierarchy(root));
        Assert.Equal(3, flag.Depth);
        Assert.Equal("Text", flag.ScriptType);
        var panel = c.AddComponent<UIHelper.UIPanelRoot>();
        Assert.Equal("A.B.C", panel.initRelativeHierarchy(root));
    }
}
