/*
 * Tests the choice of text and template for the numbers and words that float above a character in
 * a fight. SkillDamage.DamageText decides from a signed hp change and SkillDamage.PopUpText from a
 * ready text, both with two entity kinds and a hurt type. The tables fix chosen combinations, and
 * the last test runs through the defined enum values to hold the general rules. Both methods are
 * called as plain functions, so no world or canvas is needed.
 */
using Vexa.Client.Combat;
using Vexa.Client.Skills;
using Kind = Vexa.Client.Entities.EntityBase.EntityType;
using Hurt = Vexa.Client.Skills.SkillController.eHurtType;

namespace Vexa.Client.Tests.Combat;

public sealed class DamageTextTests
{
    /// <summary>
    /// Columns are the hp change, the first kind, the hurt type, the second kind, then the expected
    /// text and template. Markers go before the number: a critical hit on a monster by a pet gives
    /// "&amp;$-1200" in template 4. A miss or a slowing, rooting or stunning effect replaces the
    /// number with its marker. A first kind of None shows nothing for a normal hit but still shows
    /// a fixed shield, and a change of 0 is handled as a loss.
    /// </summary>
    public static TheoryData<int, Kind, Hurt, Kind, string?, int> DamageCases => new()
    {
        // A heal is a heal on any kind: template 0, whatever the kinds chose.
        { 250, Kind.EntityType_Monster, Hurt.NormalHurt, Kind.EntityType_Self, "250", 0 },
        { -1200, Kind.EntityType_Self, Hurt.NormalHurt, Kind.EntityType_Monster, "-1200", 2 },
        { -1200, Kind.EntityType_Monster, Hurt.NormalHurt, Kind.EntityType_Self, "-1200", 3 },
        { -1200, Kind.EntityType_Monster, Hurt.CritHurt, Kind.EntityType_Self, "&-1200", 1 },
        { -1200, Kind.EntityType_Monster, Hurt.CritHurt, Kind.EntityType_Pet, "&$-1200", 4 },
        { -1200, Kind.EntityType_Role, Hurt.NormalHurt, Kind.EntityType_Pet, "$-1200", 4 },
        { -300, Kind.EntityType_Monster, Hurt.Thump, Kind.EntityType_Self, "&-300", 5 },
        { 0, Kind.EntityType_Monster, Hurt.NormalHurt, Kind.EntityType_Self, "0", 3 },
        { -50, Kind.EntityType_Monster, Hurt.Miss, Kind.EntityType_Self, "[", 3 },
        { 50, Kind.EntityType_Monster, Hurt.Miss, Kind.EntityType_Self, "[", 0 },
        { -80, Kind.EntityType_Self, Hurt.Drug, Kind.EntityType_Monster, "$-80", 3 },
        { -80, Kind.EntityType_Npc, Hurt.Injury, Kind.EntityType_Monster, "&-80", 3 },
        { -40, Kind.EntityType_Self, Hurt.SHIELD, Kind.EntityType_Monster, "*-40", 3 },
        { -40, Kind.EntityType_None, Hurt.FIXEDSHIELD, Kind.EntityType_Monster, "*-40", 3 },
        { -1, Kind.EntityType_Monster, Hurt.BUFF_JIANSU, Kind.EntityType_Self, "%", 3 },
        { -1, Kind.EntityType_Monster, Hurt.BUFF_DINGSHEN, Kind.EntityType_Self, "@", 3 },
        { -1, Kind.EntityType_Monster, Hurt.BUFF_XUANYUN, Kind.EntityType_Self, "]", 3 },
        { -10, Kind.EntityType_None, Hurt.NormalHurt, Kind.EntityType_Self, null, -1 },
        { -10, Kind.EntityType_Monster, Hurt.Other, Kind.EntityType_Self, null, -1 },
        { -10, Kind.EntityType_Item, Hurt.CritHurt, Kind.EntityType_Self, "-10", 0 },
        { -10, Kind.EntityType_Ui, Hurt.NormalHurt, Kind.EntityType_Self, "-10", 0 },
        { -10, Kind.EntityType_Monster, Hurt.SHAPESHIFT, Kind.EntityType_Self, "-10", 3 },
    };

    [Theory]
    [MemberData(nameof(DamageCases))]
    public void An_hp_change_gets_its_text_and_template_from_the_kinds(int damage, Kind eType, Hurt hType, Kind aType, string? text, int template)
    {
        var chosen = SkillDamage.DamageText(damage, eType, hType, aType);

        Assert.Equal(text, chosen?.Text);
        // No choice is written as -1, which cannot be mistaken for template 0, the heal.
        Assert.Equal(template, chosen?.Template ?? -1);
    }

    /// <summary>
    /// The rules differ from those for numbers. A critical hit changes the template but adds no
    /// marker, so a monster and a pet give plain "T" in template 4, and SHAPESHIFT shows nothing. A
    /// miss becomes "[" on a monster, while on a pet the text stays "T" in template 0.
    /// </summary>
    public static TheoryData<string, Kind, Hurt, Kind, string?, int> PopUpCases => new()
    {
        { "T", Kind.EntityType_Monster, Hurt.SHAPESHIFT, Kind.EntityType_Self, null, -1 },
        { "T", Kind.EntityType_Pet, Hurt.CritHurt, Kind.EntityType_Self, "T", 0 },
        { "T", Kind.EntityType_Pet, Hurt.Miss, Kind.EntityType_Self, "T", 0 },
        { "T", Kind.EntityType_Monster, Hurt.Miss, Kind.EntityType_Self, "[", 3 },
        { "T", Kind.EntityType_Monster, Hurt.NormalHurt, Kind.EntityType_Pet, "$T", 4 },
        { "T", Kind.EntityType_Monster, Hurt.SubHp, Kind.EntityType_Self, "T", 3 },
        { "T", Kind.EntityType_Pet, Hurt.NormalHurt, Kind.EntityType_Self, "T", 2 },
        { "T", Kind.EntityType_Item, Hurt.NormalHurt, Kind.EntityType_Self, "T", 0 },
        { "T", Kind.EntityType_Monster, Hurt.CritHurt, Kind.EntityType_Pet, "T", 4 },
        { "T", Kind.EntityType_Monster, Hurt.CritHurt, Kind.EntityType_Self, "T", 1 },
        { "T", Kind.EntityType_Role, Hurt.CritHurt, Kind.EntityType_Pet, "T", 2 },
        { "T", Kind.EntityType_Monster, Hurt.Invincible, Kind.EntityType_Self, "T", 3 },
        { "T", Kind.EntityType_Pet, Hurt.Invincible, Kind.EntityType_Self, "T", 0 },
        { "T", Kind.EntityType_Monster, Hurt.Thump, Kind.EntityType_Self, "T", 5 },
        { "T", Kind.EntityType_Npc, Hurt.Thump, Kind.EntityType_Self, "T", 2 },
        { "T", Kind.EntityType_Monster, Hurt.Drug, Kind.EntityType_Self, "$T", 3 },
        { "T", Kind.EntityType_Monster, Hurt.DAZUO, Kind.EntityType_Self, "T", 0 },
        { "T", Kind.EntityType_Monster, (Hurt)105, Kind.EntityType_Self, "T", 0 },
    };

    [Theory]
    [MemberData(nameof(PopUpCases))]
    public void A_script_text_gets_its_marker_and_template_from_the_kinds(string t, Kind eType, Hurt hType, Kind aType, string? text, int template)
    {
        var chosen = SkillDamage.PopUpText(t, eType, hType, aType);

        Assert.Equal(text, chosen?.Text);
        Assert.Equal(template, chosen?.Template ?? -1);
    }

    /// <summary>
    /// Walks the full product of hurt types and both kinds, so a newly added enum value is covered
    /// without a new table row.
    /// </summary>
    [Fact]
    public void Every_combination_names_a_template_and_a_gain_always_shows_as_a_heal()
    {
        foreach (var hType in Enum.GetValues<Hurt>())
        {
            foreach (var eType in Enum.GetValues<Kind>())
            {
                foreach (var aType in Enum.GetValues<Kind>())
                {
                    // The values lie on both sides of the border between loss and gain: -5 and 0
                    // must not count as a gain, 1 is the smallest one, and 7 is an ordinary one.
                    foreach (var damage in new[] { -5, 0, 1, 7 })
                    {
                        var chosen = SkillDamage.DamageText(damage, eType, hType, aType);
                        if (chosen is { } c)
                        {
                            // A template is later used as an index into this array, so a choice
                            // outside it could not be shown.
                            Assert.InRange(c.Template, 0, SkillDamage.FontStringToPrefab.Length - 1);
                            if (damage >= 1)
                            {
                                Assert.Equal(0, c.Template);
                            }
                        }
                        else
                        {
                            // This holds in one direction only: nothing shown means Other or None,
                            // but None may still show something, as the fixed shield in the table
                            // does.
                            Assert.True(hType == Hurt.Other || eType == Kind.EntityType_None, $"{hType} {eType} shows nothing");
                        }
                    }

                    var popUp = SkillDamage.PopUpText("x", eType, hType, aType);
                    // Both sides of the == are pattern tests, so this demands that the result is
                    // null exactly for Other and SHAPESHIFT. Unlike with damage, a kind of None
                    // does not suppress a text.
                    Assert.True(popUp is null == hType is Hurt.Other or Hurt.SHAPESHIFT, $"{hType} {eType}");
                }
            }
        }
    }
}
