/*
 * Registers the plate, bubble and drop-plate templates as built-in resources and replaces the
 * sprite loader with one that answers any name and records the request. Tests call Install before
 * the entities that need plates are made, then read Sprites to see which images were asked for.
 * The list and the loader are static, so they stay in place after a test, and a new Install starts
 * with an empty list.
 */
using Vexa.Client.Entities;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.Entities;

/// <summary>The plate, bubble and drop-plate templates as built-in resources, and atlases that answer every sprite.</summary>
internal static class PlateFixture
{
    /// <summary>
    /// Gets one entry per load in the order requested, repeats included, so a Contains check shows
    /// that a sprite was asked for at some point since Install.
    /// </summary>
    public static readonly List<(string Sprite, string Atlas)> Sprites = new();

    public static void Install()
    {
        Sprites.Clear();
        ComponentRegistry.Register<Vexa.Engine.UI.Image>();
        ComponentRegistry.Register<Vexa.Engine.UI.Text>();
        PlateTemplates.SpriteLoader = (_, name, atlas) =>
        {
            Sprites.Add((name, atlas));
            // The width is ten per letter of the name, so "title_boss" gives a 100 × 20 sprite,
            // and names of different length can be told apart by size.
            return new Sprite(new Texture2D(name.Length * 10, 20), new Rect(0, 0, name.Length * 10, 20), new System.Numerics.Vector2(0.5f, 0.5f)) { Name = name };
        };
        // Each ref number is the id of an object in the same template: here 2 is the image child
        // and 3 the name child. Renumbering a child means changing its refs too.
        Register("Prefab/Gui/common/MonsterHeadTitle", """{"name":"MonsterHeadTitle","objects":[{"id":1,"name":"MonsterHeadTitle","transform":{"type":"RectTransform"},"components":[{"type":"MonsterHeadTitle","fields":{"m_imageTitle":{"ref":2},"m_name":{"ref":3}}}],"children":[{"id":2,"name":"image","transform":{"type":"RectTransform"},"components":[{"type":"Image"}]},{"id":3,"name":"name","transform":{"type":"RectTransform"},"components":[{"type":"Text"}]}]}]}""");
        // Both task mark fields point to object 5, so one child serves the two.
        Register("Prefab/Gui/common/NpcHeadTitle", """{"name":"NpcHeadTitle","objects":[{"id":1,"name":"NpcHeadTitle","transform":{"type":"RectTransform"},"components":[{"type":"NpcHeadTitle","fields":{"m_name":{"ref":2},"m_title":{"ref":3},"m_imageTitle":{"ref":4},"m_taskMark":{"ref":5},"m_taskMarkTR":{"ref":5},"m_leftTime":{"ref":6}}}],"children":[{"id":2,"name":"name","transform":{"type":"RectTransform"},"components":[{"type":"Text"}]},{"id":3,"name":"title","transform":{"type":"RectTransform"},"components":[{"type":"Text"}]},{"id":4,"name":"image","transform":{"type":"RectTransform"},"components":[{"type":"Image"}]},{"id":5,"name":"mark","transform":{"type":"RectTransform"},"components":[{"type":"Image"}]},{"id":6,"name":"left","transform":{"type":"RectTransform"},"components":[{"type":"Text"}]}]}]}""");
        // The Bubble component sits on the child with id 2, not on the root, so it has to be
        // looked up below the root.
        Register("Prefab/Gui/common/Bubble", """{"name":"Bubble","objects":[{"id":1,"name":"Bubble","transform":{"type":"RectTransform"},"children":[{"id":2,"name":"bubble","transform":{"type":"RectTransform"},"components":[{"type":"Bubble","fields":{"m_talkContent":{"ref":3}}}],"children":[{"id":3,"name":"content","transform":{"type":"RectTransform"},"components":[{"type":"Text"}]}]}]}]}""");
        Register("Prefab/Gui/common/HeadInfo_Item", """{"name":"HeadInfo_Item","objects":[{"id":1,"name":"HeadInfo_Item","transform":{"type":"RectTransform"},"components":[{"type":"ItemHeadInfo","fields":{"m_name":{"ref":2}}}],"children":[{"id":2,"name":"name","transform":{"type":"RectTransform"},"components":[{"type":"Text"}]}]}]}""");
    }

    /// <summary>
    /// The template is named after the last path segment, so "Prefab/Gui/common/Bubble" becomes
    /// "Bubble". Without a slash LastIndexOf returns -1, the slice starts at 0 and the whole path
    /// is the name.
    /// </summary>
    private static void Register(string path, string json) =>
        BuiltinResources.Register(path, ObjectTemplate.FromJson(path[(path.LastIndexOf('/') + 1)..], json));
}
