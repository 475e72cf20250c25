using System.Numerics;
using Vexa.Client.Entities;
using Vexa.Client.Skills;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.UI;

namespace Vexa.Client.Combat;

/// <summary>
/// The combat-text overlay: every hit's number and every script tip floats on it, and the drops' name
/// plates sit in its head-info layer. Until the pop-up templates exist, each request is written to the log
/// so the hit road can be followed.
/// </summary>
public sealed class SkillDamage
{
    public const string OverlayName = "SkillDamageCanvas";

    private static SkillDamage? instance;

    private SceneObject? _overlay;
    private SceneObject? _damageTop;
    private SceneObject? _headBlood;
    private SceneObject? _headInfo;
    private SceneObject? _headInfoItem;

    private SkillDamage()
    {
        Build();
    }

    /// <summary>The service; made with its overlay on first use, and again when a host has lost it.</summary>
    public static SkillDamage Instance
    {
        get
        {
            if (instance is null || !EngineObject.IsAlive(instance._overlay))
            {
                instance = new SkillDamage();
            }

            return instance;
        }
    }

    /// <summary>The pop-up layer, "bloodtoppanel".</summary>
    public SceneObject? DamageTopPanel => Alive(_damageTop);

    public SceneObject? HeadBloodPanel => Alive(_headBlood);

    /// <summary>"headinfopanel": the layer of the name plates.</summary>
    public SceneObject? HeadInfoPanel => Alive(_headInfo);

    /// <summary>"headinfopanel_item": the drops' name plates, under the head-info layer.</summary>
    public SceneObject? HeadInfoPanel_Item => Alive(_headInfoItem);

    /// <summary>Does nothing; calling it through <see cref="Instance"/> makes the overlay exist.</summary>
    public void Init()
    {
    }

    public void DisplayDamage(int damage, Vector3 pos, EntityBase.EntityType eType, SkillController.eHurtType hType, EntityBase.EntityType aType)
        => Log.Info($"SkillDamage.DisplayDamage {damage} {eType} {hType} {aType}");

    public void DisplayPopUp(string damage, Vector3 pos, EntityBase.EntityType eType, SkillController.eHurtType hType, EntityBase.EntityType aType)
        => Log.Info($"SkillDamage.DisplayPopUp {damage} {eType} {hType} {aType}");

    private static SceneObject? Alive(SceneObject? obj) => EngineObject.IsAlive(obj) ? obj : null;

    private void Build()
    {
        if (PanelManager.Instance is not { } panels)
        {
            return;
        }

        var root = panels.MainUIRoot.Transform.Find(OverlayName) ?? panels.MakeCanvasRoot(OverlayName, sortingOrder: 5);
        _overlay = root.SceneObject;
        panels.staticCanvas = _overlay.GetComponent<Canvas>();

        // Plates below, the health bars over them and the pop-ups on top: the children's order draws them.
        _headInfo = Layer(root, "headinfopanel");
        _headInfoItem = Layer(_headInfo.Transform, "headinfopanel_item");
        _headBlood = Layer(root, "headbloodpanel");
        _damageTop = Layer(root, "bloodtoppanel");
    }

    private static SceneObject Layer(Transform parent, string name)
    {
        if (parent.Find(name) is { } found)
        {
            return found.SceneObject;
        }

        var obj = new SceneObject(name, typeof(RectTransform)) { Layer = parent.SceneObject.Layer };
        obj.Transform.SetParent(parent, worldPositionStays: false);
        var rt = (RectTransform)obj.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        return obj;
    }
}
