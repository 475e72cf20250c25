using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.UI;

/// <summary>One queued open request of the panel manager.</summary>
public sealed class OpenData
{
    public string path = string.Empty;
    public int weight;
    public WindowsType windowsType = WindowsType.full;
    public Action<SceneObject>? func;
    public bool needMask;
    public Action<SceneObject>? maskClickEvent;
}

/// <summary>A panel that holds the shared click mask, with the callback for clicks on it.</summary>
public sealed class MaskData
{
    public PanelData? panelData;
    public Action<SceneObject>? func;
}

/// <summary>A notice waiting for a free notice line.</summary>
public sealed class MsgInfo
{
    public MsgInfo()
    {
    }

    public MsgInfo(string msg, int type, Sprite? sprite)
    {
        this.msg = msg;
        this.type = type;
        this.sprite = sprite;
    }

    public string msg = string.Empty;
    public int type = 1;
    public Sprite? sprite;
}

/// <summary>A float range.</summary>
public sealed class RangeDefine
{
    public float min;
    public float max;
}
