namespace Vexa.Client.UI;

/// <summary>The render layers by name and number; <see cref="GameLayers.Install"/> puts the names into the engine's layer table.</summary>
public enum ELayer
{
    Ground = 0,
    NavMesh = 1,
    SceneEffect = 2,
    Scene = 3,
    EntityBase = 4,
    EntityEffect = 5,
    MainRole = 6,
    Role = 7,
    Npc = 8,
    Monster = 9,
    Pet = 10,
    Jump = 11,
    Deactive = 12,
    UI = 13,
    UIModel = 14,
    UIEffect = 15,
    TipsPenetrate = 16,
    GloableUI = 17,
    Plot = 18,
    Photo = 19,
}

/// <summary>The UI layer state: which layers the UI camera draws. Also the kind of a panel record.</summary>
public enum EPanelType
{
    NormalUI = 0,
    PlotUI = 1,
    TalkUI = 2,
    PhotoUI = 3,
}

/// <summary>The kind of a panel, which decides how it opens, stacks and closes.</summary>
public enum WindowsType
{
    /// <summary>Full-screen; covers the main interface.</summary>
    full = 1,

    /// <summary>A common tip; closed when a full panel opens over the main interface.</summary>
    commonTip = 2,
    other = 3,

    /// <summary>Survives closing all panels.</summary>
    lockScreen = 4,

    /// <summary>A message tip; never raised by the depth counter.</summary>
    missageTip = 5,

    /// <summary>Dropped from the open queue when the plot panels are cleared.</summary>
    plot = 6,
}

/// <summary>The game's layer names, installed into the engine's layer table.</summary>
public static class GameLayers
{
    /// <summary>Layer 21: water surfaces.</summary>
    public const string Water = "Water";

    /// <summary>Layer 22: screen-distortion effects.</summary>
    public const string Distort = "Distort";

    /// <summary>Layer 23: houses and other buildings that block walking and take clicks.</summary>
    public const string Building = "Building";

    /// <summary>Names layers 0–19 after <see cref="ELayer"/>, 21 "Water", 22 "Distort" and 23 "Building" ("Default" stays on 20).</summary>
    public static void Install()
    {
        var names = new Dictionary<int, string> { [21] = Water, [22] = Distort, [23] = Building };
        foreach (var layer in Enum.GetValues<ELayer>())
        {
            names[(int)layer] = layer.ToString();
        }

        Vexa.Engine.LayerMask.SetLayerNames(names);
    }
}
