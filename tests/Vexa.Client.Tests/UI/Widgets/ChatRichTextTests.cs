/*
 * Checks how a chat line turns its tokens into shown text, icons and clickable links, and where it
 * places them. Chat builds a line with one known icon and a link template; SetRichText does the
 * work, and the tests read the final text, the icon and link lists and the measured sizes.
 * Positions can be worked out by hand because every plain character at size 20 is equally wide.
 * Two tests compare a result with a second way of getting it: whole against extended measuring,
 * and ReplaceSpace against its patterns.
 */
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

    /// <summary>
    /// At the default width of 400 a line holds 40 characters. The icon "x" is 30 wide, which is
    /// why three dots of 10 stand in for it in the expected texts.
    /// </summary>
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

    /// <summary>
    /// The child must be called "Line", the name by which the tests look up the underline. The
    /// template is inactive, so it does not show as a link itself.
    /// </summary>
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
        // Without a rich token the style tags stay in the text, unlike in the rows below where a
        // token follows them.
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
        // One letter of 10, minus half the line width because the anchor is in the middle, plus
        // half the icon: the centre lies at -175.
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
        // Eight letters take 80 of the 100 units and the link needs 70, so it moves down. There it
        // starts at the left edge, -50, and half its width puts the centre at -15.
        Assert.Equal(-50f + 35f, link.AnchoredPosition.X, 3);
        Assert.True(chat.preferredList.Count >= 2);
    }

    /// <summary>
    /// Bold and size tags before an icon are dropped, while colour and italic tags are kept. The
    /// ahref tag is not a known token and stays as plain text, and buttons and clicks leave nothing
    /// behind.
    /// </summary>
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
        // The underline is made all the same and only its alpha is 0, so the link object exists
        // and can take the click.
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
        // The hex value cc is 204, and 204 / 255 is 0.8.
        Assert.Equal(0.8f, line.Color.G, 2);
        Assert.Equal(0f, line.Color.B, 3);
    }

    [Fact]
    public void A_new_text_removes_the_icons_and_links_of_the_last()
    {
        var chat = Chat();
        chat.SetRichText("<image=x/><image=x/>", false, null);
        // A copy of the list is kept, because the chat's own list no longer holds these objects
        // after the next text.
        var old = chat.iconList.ToList();
        chat.SetRichText("none", false, null);
        // The old objects are only required to be gone after a frame has run.
        _world.Frames();
        Assert.Empty(chat.iconList);
        Assert.All(old, o => Assert.False(o.IsAlive()));
    }

    [Fact]
    public void Replace_space_hides_white_space_outside_style_tags()
    {
        var chat = Chat();
        // Each space becomes a transparent dash, also inside coloured text, where the new tag
        // nests in the old one. The tags themselves pass unchanged.
        Assert.Equal("a<color=#00000000>-</color><color=#ff0000ff>b<color=#00000000>-</color>c</color>", chat.ReplaceSpace("a <color=#ff0000ff>b c</color>"));
    }

    [Fact]
    public void A_hostile_message_is_cut_and_ends_as_text()
    {
        var chat = Chat();
        // The piece is 20 characters, so the message has 120,000 and the cut leaves 100 pieces. No
        // link tag in it is ever closed, so no link may be made, and the bound of 40,000 limits
        // how far the cut text can grow.
        var hostile = string.Concat(Enumerable.Repeat("<link=<b><size=3><i>", 6000));
        chat.SetRichText(hostile, true, null);
        Assert.True(_world.Log.Has(LogLevel.Warning, "is cut to 2000"));
        Assert.True(chat.text!.Value.Length <= 40_000);
        Assert.Empty(chat.linkList);
    }

    // Chat texts laid out twice: measuring the growing text whole after every step, and extending the last measure.
    [Theory]
    [InlineData("a<image=x/>b", false, 400f)]
    [InlineData("Heading to the ruins tonight <image=x/> anyone with a healer? Bring <link=item_1001,isShowLine=true/><color=#ffcc00>[Sword]</color></link> ok <image=x/>", true, 200f)]
    [InlineData("aaaaaaaa<link=item_1,isShowLine=true/>[Sword]</link> and <link=map_7,isShowLine=false/>[Gate]</link> <image=x/>", true, 100f)]
    [InlineData("<i>slanted</i> <b>bold</b> <size=30>big</size> <color=#ff0000>red</color> <image=x/> tail", true, 150f)]
    [InlineData("I <3 you > all <B>loud</B> <SIZE=40>x</SIZE><image=x/>", true, 120f)]
    [InlineData("中文聊天测试文本中文聊天<image=x/>测试 😀 emoji 😀<link=e,isShowLine=true/>😀</link>", true, 110f)]
    [InlineData("line one\nline two<image=x/>\n\nthree<image=x/>", true, 90f)]
    [InlineData("x<button=a-b,type=c,time=d/>y<click=z,params=1/>w <image=x/><image=x/><image=x/><image=x/><image=x/>", false, 60f)]
    public void Extending_the_measure_lays_out_as_measuring_the_whole_text(string message, bool spaceCheck, float width)
    {
        var whole = Chat(width);
        // The switch has to be set before SetRichText, which does the measuring. The second chat
        // leaves it alone and takes the extending way.
        whole.WholeMeasures = true;
        whole.SetRichText(message, spaceCheck, null);
        var grown = Chat(width);
        grown.SetRichText(message, spaceCheck, null);

        Assert.Equal(Final(whole), Final(grown));
        Assert.Equal(whole.text!.Value, grown.text!.Value);
        // Sizes and positions are compared without a tolerance, so the two ways must agree to the
        // last bit.
        Assert.Equal(whole.preferredList, grown.preferredList);
        Assert.Equal(
            (whole.tagPreferredWidth, whole.linePreferredWidth, whole.linePreferredHeight, whole.nowPreferredWidth, whole.nowPreferredHeight),
            (grown.tagPreferredWidth, grown.linePreferredWidth, grown.linePreferredHeight, grown.nowPreferredWidth, grown.nowPreferredHeight));
        Assert.Equal(Placed(whole.iconList), Placed(grown.iconList));
        Assert.Equal(Placed(whole.linkList), Placed(grown.linkList));
        Assert.Equal(
            whole.linkList.Select(l => l.Transform.Find("Line")!.SceneObject.GetComponent<Text>()!.Value),
            grown.linkList.Select(l => l.Transform.Find("Line")!.SceneObject.GetComponent<Text>()!.Value));

        // The two chats own different objects, so only the positions can be compared, in list
        // order.
        static Vector2[] Placed(List<SceneObject> objects) => objects.Select(o => ((RectTransform)o.Transform).AnchoredPosition).ToArray();
    }

    [Fact]
    public void An_emoji_after_a_space_is_measured_whole()
    {
        var chat = Chat();
        // The emoji is two UTF-16 units. A step that ended between them would measure or show half
        // a character, so it has to come out in one piece right after the hidden space.
        chat.SetRichText("hi 😀<image=x/>", true, null);
        Assert.Equal("hi<color=#00000000>-</color>😀<color=#00000000>...</color>", Final(chat));
    }

    [Fact]
    public void A_text_component_given_later_is_the_one_measured()
    {
        var chat = Chat(width: 400f);
        chat.SetRichText("aaaaaaaaaaaa<image=x/>", false, null);
        Assert.Equal(120f - 200f + 15f, ((RectTransform)Assert.Single(chat.iconList).Transform).AnchoredPosition.X, 3);

        // The new text sits on an object of its own, 100 wide, while the chat's object keeps its
        // 400. The icon must follow the width of the text that was given.
        var narrow = new SceneObject("Narrow", typeof(RectTransform));
        ((RectTransform)narrow.Transform).SizeDelta = new Vector2(100f, 30f);
        chat.text = narrow.AddComponent<Text>();
        chat.text.FontSize = 20;
        chat.SetRichText("aaaaaaaaaaaa<image=x/>", false, null);

        // Ten characters fill the first line; the icon follows the two on the second.
        Assert.Equal(20f - 50f + 15f, ((RectTransform)Assert.Single(chat.iconList).Transform).AnchoredPosition.X, 3);
    }

    // The published patterns read as written (rest copied after every tag, white space by the space pattern).
    [Theory]
    [InlineData("a <color=#ff0000ff>b c</color> d")]
    [InlineData("wide\u3000space\u00a0and\u2028breaks\tand\nlines")]
    [InlineData("<color=<b>>x y</color> <size=3>z w")]
    [InlineData("unclosed <color=#fff a b <i>c d</i>")]
    [InlineData("<link=a b,isShowLine=true/>x y</link> <quad w=1> <material=2>m n</material>")]
    [InlineData("")]
    public void Replace_space_reads_as_the_published_patterns(string source)
    {
        // Singleline lets the dot match line breaks too, which the rows with a break in them need.
        var normal = new System.Text.RegularExpressions.Regex(ChatRichTextScript.regNormalStr, System.Text.RegularExpressions.RegexOptions.Singleline);
        var space = new System.Text.RegularExpressions.Regex(ChatRichTextScript.regSpaceStr, System.Text.RegularExpressions.RegexOptions.Singleline);
        var expected = new System.Text.StringBuilder();
        var rest = source;
        // Each round takes the text before a tag, the tag and the rest from the three groups, and
        // hides spaces only in the first. An empty source skips the loop and expects an empty
        // result.
        while (rest.Length > 0)
        {
            var m = normal.Match(rest);
            if (!m.Success)
            {
                // With no further tag the whole rest is plain text, and this is where an unclosed
                // tag ends up when the pattern does not match it.
                expected.Append(space.Replace(rest, "<color=#00000000>-</color>"));
                break;
            }

            expected.Append(space.Replace(m.Groups[1].Value, "<color=#00000000>-</color>")).Append(m.Groups[2].Value);
            rest = m.Groups[3].Value;
        }

        Assert.Equal(expected.ToString(), Chat().ReplaceSpace(source));
    }
}
