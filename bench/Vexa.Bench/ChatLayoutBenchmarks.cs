using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Bench;

/// <summary>
/// Laying out a 200-character chat line with three emotion icons and two links, character by character,
/// against one layout of its final text (the floor): the goal is at most 20 times the floor. The growing
/// measure alone, fed the same pieces, allocates nothing once warm.
/// </summary>
[MemoryDiagnoser]
public class ChatLayoutBenchmarks
{
    private const string Line =
        "Heading to the ruins tonight <image=emo_01/> anyone with a healer? Bring potions and the " +
        "<link=item_1001,isShowLine=true/><color=#ffcc00>[Sword]</color></link> if you have it <image=emo_02/> " +
        "we meet by the gate at nine <link=map_7,isShowLine=false/>[Gate]</link> <image=emo_03/> ok";

    private ChatRichTextScript _chat = null!;
    private Text _plain = null!;
    private string _final = string.Empty;
    private TextMeasure _measure = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleMuted = true;
        EngineHost.Reset(new ManualTimeSource());
        RenderSystem.Current.Backend = new NullRenderBackend();
        var go = new SceneObject("Chat", typeof(RectTransform));
        ((RectTransform)go.Transform).SizeDelta = new Vector2(340f, 60f);
        go.AddComponent<Text>().FontSize = 16;
        _chat = go.AddComponent<ChatRichTextScript>();
        foreach (var icon in new[] { "emo_01", "emo_02", "emo_03" })
        {
            _chat.AddEmotionDateDic(icon, "Atlas/main/main", 24f, 24f);
        }

        var link = new SceneObject("Link", typeof(RectTransform));
        link.AddComponent<RichTextLinkScript>().text = link.AddComponent<Text>();
        var under = new SceneObject("Line", typeof(RectTransform));
        under.AddComponent<Text>();
        under.Transform.SetParent(link.Transform, false);
        link.SetActive(false);
        _chat.linkTextPrefab = link;
        _chat.SetRichText(Line, true, null);
        _final = _chat.finalText.ToString();

        var plain = new SceneObject("Plain", typeof(RectTransform));
        ((RectTransform)plain.Transform).SizeDelta = new Vector2(340f, 60f);
        _plain = plain.AddComponent<Text>();
        _plain.FontSize = 16;
        _measure = _plain.CreateMeasure();
        MeasureGrowingText();
    }

    [Benchmark(Baseline = true)]
    public float FinalTextOnce()
    {
        _plain.Value = string.Empty;
        _plain.Value = _final;
        return _plain.PreferredWidth + _plain.PreferredHeight + _plain.Glyphs.Count;
    }

    [Benchmark]
    public int ChatLineCharacterByCharacter()
    {
        _chat.SetRichText(Line, true, null);

        // The icons and links of the last layout go at the end of a frame; without frames they would pile up.
        EngineHost.Current.RunFrames(1);
        return _chat.finalText.Length;
    }

    [Benchmark]
    public float MeasureGrowingText()
    {
        // The pieces the chat layout measures: a character, a hidden space or a reserved room at a time; the
        // style tags it keeps go to the shown text only.
        _measure.Clear();
        var sum = 0f;
        var final = _final.AsSpan();
        var i = 0;
        while (i < final.Length)
        {
            var rest = final[i..];
            var length = 1;
            if (rest.StartsWith("<color=#00000000>"))
            {
                length = rest.IndexOf("</color>") + "</color>".Length;
            }
            else if (rest[0] == '<')
            {
                i += rest.IndexOf('>') + 1;
                continue;
            }

            _measure.Append(rest[..length]);
            sum += _measure.PreferredWidth + _measure.PreferredHeight;
            i += length;
        }

        return sum;
    }
}
