/*
 * Gives a chat link its hover colours and its click callback, both through the
 * EventTriggerListener of the text's object. Start finds the text, copies its font to the child
 * "Line" and installs the hover handlers only when needClick is set. AddTextClickDelegate does not
 * depend on Start.
 */
using Vexa.Client.Data;
using Vexa.Client.Utilities;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.UI;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>A link of a chat line: coloured on hover when it takes clicks itself, and relaying clicks to a callback.</summary>
public sealed class RichTextLinkScript : Behaviour
{
    public Text? text;
    public bool needClick = true;
    public Color hightLightColor;
    public Color exitColor;

    protected override void Start()
    {
        text ??= SceneObject.GetComponent<Text>();
        if (text is null)
        {
            return;
        }

        if (Transform.Find("Line")?.SceneObject.GetComponent<Text>() is { } line)
        {
            line.Font = text.Font;
        }

        if (!needClick)
        {
            return;
        }

        // Replaces colours set earlier; the handlers read the fields on each event, so later
        // changes do count.
        exitColor = new Color(0f, 0.9f, 0f, 1f);
        hightLightColor = new Color(1f, 0.6f, 0f, 1f);
        text.Color = exitColor;
        var relay = EventTriggerListener.Get(text.SceneObject);
        relay.onEnter = (_, _) => text.Color = hightLightColor;
        relay.onExit = (_, _) => text.Color = exitColor;
    }

    public void AddTextClickDelegate(EventTriggerListener.VoidDelegate callback)
    {
        // Before Start, text may be null; Start would search this same object.
        var target = text?.SceneObject ?? SceneObject;
        EventTriggerListener.Get(target).onClick = callback;
    }

    public void OnTextClick(SceneObject go)
    {
        _ = go;
    }
}
