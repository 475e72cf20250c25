using System.Numerics;
using Vexa.Client.Entities;
using Vexa.Client.Skills;
using Vexa.Engine;

namespace Vexa.Client.Combat;

/// <summary>
/// The combat-text overlay: every hit's number and every script tip floats on it. Until the overlay
/// and its pop-up templates exist, each request is written to the log so the hit road can be followed.
/// </summary>
public sealed class SkillDamage
{
    private static SkillDamage? instance;

    private SkillDamage()
    {
    }

    public static SkillDamage Instance => instance ??= new SkillDamage();

    /// <summary>The pop-up layer; null until the overlay is built.</summary>
    public SceneObject? DamageTopPanel { get; private set; }

    public SceneObject? HeadBloodPanel { get; private set; }

    public SceneObject? HeadInfoPanel { get; private set; }

    public SceneObject? HeadInfoPanel_Item { get; private set; }

    /// <summary>Does nothing; calling it through <see cref="Instance"/> makes the overlay exist.</summary>
    public void Init()
    {
    }

    public void DisplayDamage(int damage, Vector3 pos, EntityBase.EntityType eType, SkillController.eHurtType hType, EntityBase.EntityType aType)
        => Log.Info($"SkillDamage.DisplayDamage {damage} {eType} {hType} {aType}");

    public void DisplayPopUp(string damage, Vector3 pos, EntityBase.EntityType eType, SkillController.eHurtType hType, EntityBase.EntityType aType)
        => Log.Info($"SkillDamage.DisplayPopUp {damage} {eType} {hType} {aType}");
}
