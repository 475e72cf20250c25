using System.Globalization;
using Vexa.Client.Cameras;
using Vexa.Client.Combat;
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Client.Platform;
using Vexa.Client.Skills;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.Tweening;
using Vexa.Engine.UI;

namespace Vexa.Client.Entities;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

// The HP bar and the plate click: the fill sprite by kind and attackability, and the trailing red bar that eases after a hit.
public partial class HeadInfo
{
    public void ShowHideHPBar(bool isShow)
    {
        if (!HeldByCrowd(isShow))
        {
            m_hpSlider?.SceneObject.SetActive(isShow);
        }
    }

    /// <summary>A click on the plate picks its entity: a target for fighters, a talk for NPCs.</summary>
    public void OnHeadClick()
    {
        switch (entityType)
        {
            case EntityBase.EntityType.EntityType_Role:
            case EntityBase.EntityType.EntityType_Monster:
            case EntityBase.EntityType.EntityType_Pet:
                Util.CallMethod("HEROSKILLMGR", "OnTargetClick", entity);
                break;
            case EntityBase.EntityType.EntityType_Npc when entity is Npc npc:
                Util.CallMethod("COMMONCTRL", "NpcClick", npc.npcNo, npc.id);
                break;
        }
    }

    public void OnCanAttackChange(bool state)
    {
        m_canHeroAttack = state;
        SetHpSprite();
    }

    /// <summary>The HP fill's sprite: friend or foe by kind and by whether the main role may attack.</summary>
    public static string? HpSpriteFor(EntityBase.EntityType kind, bool canAttack) => kind switch
    {
        EntityBase.EntityType.EntityType_Role or EntityBase.EntityType.EntityType_Npc or EntityBase.EntityType.EntityType_Monster =>
            canAttack ? "ui_title_enemy_blood" : "ui_title_friend_blood",
        EntityBase.EntityType.EntityType_Pet => canAttack ? "ui_title_enemypet_blood" : "ui_title_mypet_blood",
        EntityBase.EntityType.EntityType_Tomb => null,
        _ => "ui_title_myselfr_blood",
    };

    private void SetHpSprite()
    {
        if (m_curHp is { } fill && HpSpriteFor(entityType, m_canHeroAttack) is { } sprite)
        {
            ShowSprite(fill, sprite, TitleAtlas, native: false);
        }
    }

    private void SetClickState()
    {
        if (m_groupGo?.GetComponent<Image>() is { } area)
        {
            area.RaycastTarget = entityType is not EntityBase.EntityType.EntityType_Self;
        }
    }

    /// <summary>Moves the HP bar along: at once, and the trailing bar after a short wait when the HP dropped.</summary>
    public void UpdateHp(double hp, double max, bool bhp)
    {
        if (target is null)
        {
            // The target is gone: the plate goes back once; a reset plate stays quiet.
            if (!hasClear)
            {
                Clear();
                ReturnToPool();
            }

            return;
        }

        if (m_hpSlider is not { } bar)
        {
            return;
        }

        var old = bar.Value;
        hpstart = bhp;
        fValue = (float)(hp / (max <= 0 ? 1 : max));
        bar.Value = fValue;
        if (m_redSlider is not { } red)
        {
            return;
        }

        var drop = old - bar.Value;
        if (!hpstart || drop <= 0)
        {
            KillRedTween();
            red.Value = bar.Value;
            return;
        }

        var duration = Math.Clamp(drop * speed, interval.min, Math.Max(interval.min, interval.max));
        var to = bar.Value;
        if (to > red.Value)
        {
            to = red.Value;
        }

        KillRedTween();
        _redTween = Tweens.To(() => red.Value, v => red.Value = v, to, duration)
            .SetDelay(delay)
            .SetEase(Ease.Linear)
            .SetTarget(red)
            .OnComplete(() =>
            {
                _redTween = null;
                if (m_hpSlider is { } b && m_redSlider is { } r)
                {
                    r.Value = b.Value;
                }
            });
    }

    private void KillRedTween()
    {
        _redTween?.Kill();
        _redTween = null;
    }
}
