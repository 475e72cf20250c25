using System.Numerics;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.UI;

namespace Vexa.Client.Tests.UI.Widgets;

/// <summary>The chat line on the fixed-width measures: size 20 gives 10 units a character and 22 a line.</summary>
public sealed class ChatRichTextTests : IDisposable
{
    private readonly UIWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static ChatRichTextScript Chat(float width = 400f)
    {
        var go = new SceneObject("Chat", typeof(RectTransform));
        ((RectTransform)go.Transform).SizeDelta = new Vector2(width, 30f);
        go.AddComponent<Text>().FontSize = 20;
        var chat = go.AddComponent<ChatRichTextScript>();
        chat.AddEmotionDateDic("x", "Atlas/main/main", 30f, 20f);
        chat.linkTextPrefab = LinkTemplate();
        return chat;
    }

    private static SceneObject LinkTemplate()
    {
        var link = new SceneObject("Link", typeof(RectTransform));
        var script = link.AddComponent<RichTextLinkScript>();
        script.text = link.AddComponent<Text>();
        var line = new SceneObject("Line", typeof(RectTransform));
        line.AddComponent<Text>();
        line.Transform.SetParent(link.Transform, false);
        link.SetActive(false);
        return link;
    }

    private static string Final(ChatRichTextScript chat) => chat.finalText.ToString();

    [Theory]
    [InlineData("a b <b>c</b> <size=30>d</size>")]
    [InlineData("plain\ttext with\nbreaks")]
    public void A_text_without_rich_tokens_is_shown_exactly_as_given(string text)
    {
        var chat = Chat();
        chat.SetRichText(text, false, null);
        Assert.Equal(text, chat.text!.Value);
        Assert.Empty(chat.iconList);
    }

    [Fact]
    public void An_icon_after_a_letter_is_placed_right_after_it_and_dots_fill_its_width()
    {
        var chat = Chat();
        chat.SetRichText("a<image=x/>b", false, null);
        Assert.Equal("a<color=#00000000>...</color>b", Final(chat));
        var icon = (RectTransform)Assert.Single(chat.iconList).Transform;
        Assert.Equal(new Vector2(30f, 20f), icon.SizeDelta);
        Assert.Equal(10f - 200f + 15f, icon.AnchoredPosition.X, 3);
        Assert.Equal(new Vector2(0.5f, 1f), icon.AnchorMin);
    }

    [Fact]
    public void A_link_wider_than_the_rest_of_the_line_starts_the_next_line()
    {
        var chat = Chat(width: 100f);
        chat.SetRichText("aaaaaaaa<link=item_1,isShowLine=true/>[Sword]</link>", false, null);
        var link = (RectTransform)Assert.Single(chat.linkList).Transform;
        Assert.Equal("item_1", link.SceneObject.Name);
        Assert.Equal(-50f + 35f, link.AnchoredPosition.X, 3);
        Assert.True(chat.preferredList.Count >= 2);
    }

    [Theory]
    [InlineData("x<button=a-b,type=c,time=d/>y<click=z,params=1/>w", "xyw")]
    [InlineData("<b>h</b><size=9>i</size><color=#ff0000ff>j</color><image=x/>", "hi<color=#ff0000ff>j</color><color=#00000000>...</color>")]
    [InlineData("<i>k</i><ahref=u>l</a><image=x/>", "<i>k</i><ahref=u>l</a><color=#00000000>...</color>")]
    public void Tokens_and_dropped_style_tags_vanish_before_a_rich_token(string text, string shown)
    {
        var chat = Chat();
        chat.SetRichText(text, false, null);
        Assert.Equal(shown, Final(chat));
    }

    [Fact]
    public void A_link_without_underline_is_still_clickable_with_the_link_object()
    {
        var chat = Chat();
        SceneObject? clicked = null;
        chat.clickEvent = (go, _) => clicked = go;
        chat.SetRichText("<link=item_1001,isShowLine=false/><color=#ffcc00>[Sword]</color></link>", false, null);
        var link = Assert.Single(chat.linkList);
        var line = link.Transform.Find("Line")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal(0f, line.Color.A);
        Assert.StartsWith("_", line.Value, StringComparison.Ordinal);
        EventTriggerListener.Get(link).OnPointerClick(new PointerEventData());
        Assert.Same(link, clicked);
    }

    [Fact]
    public void The_underline_takes_the_colour_of_a_coloured_link_text()
    {
        var chat = Chat();
        chat.SetRichText("<link=i,isShowLine=true/><color=#ffcc00>[S]</color></link>", false, null);
        var line = Assert.Single(chat.linkList).Transform.Find("Line")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal(1f, line.Color.R, 3);
        Assert.Equal(0.8f, line.Color.G, 2);
        Assert.Equal(0f, line.Color.B, 3);
    }

    [Fact]
    public void A_new_text_removes_the_icons_and_links_of_the_last()
    {
        var chat = Chat();
        chat.SetRichText("<image=x/><image=x/>", false, null);
        var old = chat.iconList.ToList();
        chat.SetRichText("none", false, null);
        _world.Frames();
        Assert.Empty(chat.iconList);
        Assert.All(old, o => Assert.False(o.IsAlive()));
    }

    [Fact]
    public void Replace_space_hides_white_space_outside_style_tags()
    {
        var chat = Chat();
        Assert.Equal("a<color=#00000000>-</color><color=#ff0000ff>b<color=#00000000>-</color>c</color>", chat.ReplaceSpace("a <color=#ff0000ff>b c</color>"));
    }

    [Fact]
    public void A_hostile_message_is_cut_and_ends_as_text()
    {
        var chat = Chat();
        var hostile = string.Concat(Enumerable.Repeat("<link=<b><size=3><i>", 6000));
        chat.SetRichText(hostile, true, null);
        Assert.True(_world.Log.Has(LogLevel.Warning, "is cut to 2000"));
        Assert.True(chat.text!.Value.Length <= 40_000);
        Assert.Empty(chat.linkList);
    }
}
