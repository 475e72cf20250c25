/*
 * Fills the parts of a head plate that callers set by hand: text lines, title and kill pictures,
 * icons before the name, and the countdown sign. Setters tolerate elements missing from the
 * template. The name is kept in charName, from which the colour code rebuilds the shown text, and
 * a change of name moves the icons beside it. Title changes end in ReflushVisiable, which applies
 * the account's setting to other players' plates. The two countdowns share one sign and the
 * counter HSLJ_time, so starting one cancels the other. Set entityType first, since colour, level,
 * title and sex handling branch on it.
 */
using System.Globalization;
using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Client.Platform;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.Entities;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

public partial class HeadInfo
{
    /// <summary>
    /// Length of the slot table m_BNameStates. The pictures in m_BNameIcons are wired separately,
    /// so that list may be shorter and is checked before it is indexed.
    /// </summary>
    public const int IconSlots = 2;

    /// <summary>
    /// The order of arguments differs from SetGuildText, which takes id, club name and post side by
    /// side; keep that in mind when passing them on.
    /// </summary>
    public void SetText(string? sName, string? sClubId, string? sMarry, string? sTitle, string? sClubName, string? sCLubPost)
    {
        SetNameText(sName);
        SetGuildText(sClubId, sClubName, sCLubPost);
        SetMarryText(sMarry);
        SetTitleText(sTitle);
    }

    /// <summary>
    /// Null counts as an empty name. The shown text is replaced by the bare name, so colour and
    /// level have to be applied again after this call.
    /// </summary>
    public void SetNameText(string? sName)
    {
        charName = sName ?? string.Empty;
        if (m_NameText is not null)
        {
            m_NameText.Value = charName;
        }

        // The icons stand at the left edge of the name, so this has to run after the new text is
        // written.
        RepositionIcons();
    }

    /// <summary>
    /// The id decides the form. With an id, name and post are joined without a separator: "Wolves"
    /// and " Chief" give "Wolves Chief". Without an id the club name stands alone, and with neither
    /// the line is emptied and hidden.
    /// </summary>
    public void SetGuildText(string? sClubId, string? sClubName, string? sCLubPost)
    {
        if (m_GuildText is null)
        {
            return;
        }

        if (!string.IsNullOrEmpty(sClubId))
        {
            ShowLine(m_GuildText, string.Format(CultureInfo.InvariantCulture, "{0}{1}", sClubName, sCLubPost));
        }
        else if (!string.IsNullOrEmpty(sClubName))
        {
            ShowLine(m_GuildText, sClubName);
        }
        else
        {
            HideLine(m_GuildText);
        }
    }

    public void SetMarryText(string? s) => SetOrHide(m_MarryText, s);

    public void SetTitleText(string? s)
    {
        SetOrHide(m_TitleText, s);
        // ShowLine switches the title on whatever the account's setting says, so the setting is
        // applied again afterwards.
        ReflushVisiable();
    }

    /// <summary>
    /// Tombs borrow the guild line, so a later SetGuildText on the same plate replaces this text.
    /// </summary>
    public void SetTombNameText(string? s) => SetOrHide(m_GuildText, s);

    // A non-empty text sets and shows the line; an empty one hides it.
    public void SetOwnerText(string? s) => SetOrHide(m_OwnerText, s);

    public void SetExtendText(string? s) => SetOrHide(m_ExtendText, s);

    private static void SetOrHide(Text? line, string? s)
    {
        if (line is null)
        {
            return;
        }

        if (string.IsNullOrEmpty(s))
        {
            line.SceneObject.SetActive(false);
            return;
        }

        ShowLine(line, s);
    }

    /// <summary>
    /// The text is written before the line is switched on, and a line that is already active is not
    /// activated again.
    /// </summary>
    private static void ShowLine(Text line, string s)
    {
        line.Value = s;
        if (!line.SceneObject.ActiveSelf)
        {
            line.SceneObject.SetActive(true);
        }
    }

    /// <summary>The name's colour by the kind's colour code.</summary>
    public void SetNameColor(string? type)
    {
        if (m_NameText is null)
        {
            return;
        }

        // The same code means different colours by kind: "1" is #EECB52FF for players and
        // #FF4545FF for monsters, while other kinds ignore it. The text is built from charName and
        // not from what is shown, so repeated calls do not nest colour tags.
        switch (entityType)
        {
            case EntityBase.EntityType.EntityType_Self:
            case EntityBase.EntityType.EntityType_Role:
                // Players get this outline for any code, even an unknown one; monsters get theirs
                // only for "0" and "1".
                SetOutline(new Color(0, 0, 0, 0.5f));
                m_NameText.Value = type switch
                {
                    "0" => Colored("#D9DDE5FF", charName),
                    "1" => Colored("#EECB52FF", charName),
                    "2" => Colored("#F14454FF", charName),
                    _ => charName,
                };
                break;
            case EntityBase.EntityType.EntityType_Monster:
                switch (type)
                {
                    case "0":
                        m_NameText.Value = Colored("#FFB35EFF", charName);
                        // Colour parts run from 0 to 1, so byte values are divided by 255: 45
                        // becomes about 0.176. The f suffix matters, as whole-number division
                        // would give 0.
                        SetOutline(new Color(45 / 255f, 12 / 255f, 12 / 255f, 1));
                        break;
                    case "1":
                        m_NameText.Value = Colored("#FF4545FF", charName);
                        SetOutline(new Color(58 / 255f, 2 / 255f, 2 / 255f, 1));
                        break;
                    default:
                        m_NameText.Value = charName;
                        break;
                }

                break;
            default:
                m_NameText.Value = charName;
                break;
        }
    }

    /// <summary>
    /// Wraps the name in a rich text tag: "#F14454FF" and "Ann" give
    /// "&lt;color=#F14454FF&gt;Ann&lt;/color&gt;".
    /// </summary>
    private static string Colored(string color, string name) => string.Format(CultureInfo.InvariantCulture, "<color={0}>{1}</color>", color, name);

    private void SetOutline(Color color)
    {
        if (m_NameOutLine is not null)
        {
            m_NameOutLine.EffectColor = color;
        }
    }

    /// <summary>A monster's name gets its level behind it.</summary>
    public void SetNameLevelColor(string? level)
    {
        if (entityType != EntityBase.EntityType.EntityType_Monster || string.IsNullOrEmpty(level))
        {
            return;
        }

        // Starts from the shown text, so a colour set before stays around the name and the suffix
        // follows it: "Wolf" and "12" give "Wolf[12", the GRADE word, then "]". The result goes
        // back into charName, so each further call adds another suffix; call it once per
        // SetNameText.
        var current = m_NameText?.Value ?? charName;
        charName = string.Format(CultureInfo.InvariantCulture, "{0}[{1}{2}]", current, level, LanguageTips.GetValue("GRADE"));
        if (m_NameText is not null)
        {
            m_NameText.Value = charName;
        }

        // The suffix makes the name wider, so the icons have to move further left.
        RepositionIcons();
    }

    /// <summary>Titles of other players stay hidden while the account blocks them.</summary>
    public void ReflushVisiable()
    {
        // The flag is refreshed for every kind, but only plates of kind Role are switched by it
        // below; a Self plate returns early.
        titleShown = UserSetting.blockUserTitle != 1;
        if (entityType != EntityBase.EntityType.EntityType_Role)
        {
            return;
        }

        if (m_TitleText is not null)
        {
            m_TitleText.SceneObject.SetActive(titleShown && !string.IsNullOrEmpty(m_TitleText.Value));
        }

        // hasTitle remembers what SetTitleImg asked for, so the picture and its effect can come
        // back when the setting stops blocking them.
        var titleOn = hasTitle && titleShown;
        m_TitleImg?.SceneObject.SetActive(titleOn);
        m_TitleEffect?.SetActive(titleOn);
    }

    public void SetTitleImg(bool isshow, string? imgname, string? effectname)
    {
        if (m_TitleImg is null)
        {
            return;
        }

        var active = m_TitleImg.SceneObject.ActiveSelf;
        if (isshow && !active)
        {
            m_TitleImg.SceneObject.SetActive(true);
        }
        else if (!isshow && active)
        {
            m_TitleImg.SceneObject.SetActive(false);
            ClearTitleEffect();
        }

        // Has to be set before ReflushVisiable at the end, which reads it.
        hasTitle = isshow;
        if (isshow)
        {
            if (!string.IsNullOrEmpty(imgname))
            {
                ShowSprite(m_TitleImg, imgname, TitleAtlas, native: true);
            }

            if (!string.IsNullOrEmpty(effectname))
            {
                if (PlateTemplates.IsKey(effectname))
                {
                    // The old effect goes first; otherwise its only reference would be overwritten
                    // and it could no longer be cleared.
                    ClearTitleEffect();
                    m_TitleEffect = ParticlePrefabLoader.LoadParticlePrefabDynamical(effectname, m_TitleImg.Transform, false, 0);
                }
                else
                {
                    Log.Warning("title effect name is not a bundle key: " + effectname);
                }
            }
        }

        // Has the last word: on a Role plate it can hide the picture that was just switched on.
        ReflushVisiable();
    }

    private void ClearTitleEffect()
    {
        if (m_TitleEffect is not null)
        {
            ParticlePrefabLoader.ClearParticlePrefab(m_TitleEffect);
            // Dropping the reference keeps a second call from releasing the same effect twice.
            m_TitleEffect = null;
        }
    }

    public void SetKillingImg(bool isshow, string? imgName)
    {
        if (m_killingImg is null)
        {
            return;
        }

        var active = m_killingImg.SceneObject.ActiveSelf;
        if (isshow && !active)
        {
            m_killingImg.SceneObject.SetActive(true);
            if (hasTitle)
            {
                m_TitleImg?.SceneObject.SetActive(false);
            }
        }
        else if (!isshow && active)
        {
            m_killingImg.SceneObject.SetActive(false);
            if (hasTitle)
            {
                m_TitleImg?.SceneObject.SetActive(true);
            }
        }

        // The state is read again because the branches above may have changed it. A picture that
        // was already up therefore still takes a new sprite.
        if (m_killingImg.SceneObject.ActiveSelf && !string.IsNullOrEmpty(imgName))
        {
            ShowSprite(m_killingImg, imgName, MainAtlas, native: true);
        }

        ReflushVisiable();
    }

    public void SetKF3v3BuffTagImg(bool isshow)
    {
        if (m_kf3v3BuffImg is null)
        {
            return;
        }

        m_kf3v3BuffImg.SceneObject.SetActive(isshow);
        if (isshow)
        {
            // No sprite is chosen here; the picture is fitted to the one it already holds.
            m_kf3v3BuffImg.SizeToSprite();
        }
    }

    public void ShowVip(bool show) => m_VIPImg?.SceneObject.SetActive(show);

    public void SetSexSprite(int sex)
    {
        if (m_sexImg is null)
        {
            return;
        }

        // Only pets show a sex icon. Value 1 picks the male sprite and any other number, 0
        // included, the female one.
        if (entityType != EntityBase.EntityType.EntityType_Pet)
        {
            m_sexImg.SceneObject.SetActive(false);
            return;
        }

        m_sexImg.SceneObject.SetActive(true);
        UpdateSexPosition();
        ShowSprite(m_sexImg, sex == 1 ? "ui_title_icon_pet_male" : "ui_title_icon_pet_female", TitleAtlas, native: false);
    }

    /// <summary>
    /// Places the icon 10 units left of the centred name: a width of 80 gives x = -50. SetNameText
    /// does not call this, so call it again after renaming a pet.
    /// </summary>
    public void UpdateSexPosition()
    {
        if (m_sexImg?.Transform is RectTransform rt)
        {
            rt.AnchoredPosition = new Vector2((-NameWidth() * 0.5f) - 10, 0);
        }
    }

    private float NameWidth() => m_NameText?.PreferredWidth ?? 0f;

    private void RepositionIcons()
    {
        if (m_BNameTrans is not null)
        {
            // Half the width plus a gap of 5: a name 80 wide puts the icons at x = -45, an empty
            // one at -5.
            m_BNameTrans.AnchoredPosition = new Vector2((-NameWidth() * 0.5f) - 5, 22);
        }
    }

    /// <summary>
    /// Only the value is refreshed. RefreshPosition uses it on its next run, while the HP bar
    /// changes only with Init or ShowHideHeadInfo.
    /// </summary>
    public void RefreshStone()
    {
        if (entity is not null)
        {
            isstone = entity.charData.GetIntValue("isstone");
        }
    }

    /// <summary>
    /// The number is the key under which the icon holds its slot. It must differ from the keys of
    /// the other icons and must not be 0, which marks a free slot.
    /// </summary>
    public void SetBiaoTagImg(bool isshow, string? imgname) =>
        ShowBeforNameState(1, isshow, string.IsNullOrEmpty(imgname) ? "ui_title_icon_jiebiao" : imgname, TitleAtlas);

    public void SetDeclareTagImg(bool isshow, string? imgname) =>
        ShowBeforNameState(2, isshow, string.IsNullOrEmpty(imgname) ? "ui_title_bangpai_wjxz2" : imgname, MainAtlas);

    public void SetOwnerImg(bool isShow) => ShowBeforNameState(4, isShow, "ui_title_icon_bossguishu", TitleAtlas);

    public void SetClubWarPentakillImg(bool isShow) => ShowBeforNameState(5, isShow, "ui_title_daotaosha_icon1", TitleAtlas);

    /// <summary>
    /// Returns -1 both for a type that holds no slot and before the table exists.
    /// </summary>
    private int SlotOf(int type)
    {
        if (m_BNameStates is null)
        {
            return -1;
        }

        for (var i = 0; i < m_BNameStates.Count; i++)
        {
            if (m_BNameStates[i] == type)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>An icon before the name: into the first free slot of two; hiding frees its slot.</summary>
    public void ShowBeforNameState(int type, bool show, string? iconStr, string? atlas)
    {
        var slot = SlotOf(type);
        if (show)
        {
            // A type that is already up keeps its picture; to change it, hide the type first.
            if (slot >= 0)
            {
                return;
            }

            m_BNameStates ??= new List<int>(new int[IconSlots]);
            // With slots [1, 0], type 4 goes into slot 1. Hiding type 1 leaves [0, 4], so type 5
            // then takes slot 0. A type that finds both slots taken is logged and dropped.
            var free = m_BNameStates.IndexOf(0);
            if (curShowCnt >= IconSlots || free < 0)
            {
                Log.Error(TooManyIcons + type.ToString(CultureInfo.InvariantCulture));
                return;
            }

            m_BNameStates[free] = type;
            curShowCnt = m_BNameStates.Count(s => s != 0);
            if (free < m_BNameIcons.Count && m_BNameIcons[free] is { } icon)
            {
                icon.SceneObject.SetActive(true);
                if (!string.IsNullOrEmpty(iconStr) && !string.IsNullOrEmpty(atlas))
                {
                    if (PlateTemplates.IsKey(atlas))
                    {
                        ShowSprite(icon, iconStr, atlas, native: true);
                    }
                    else
                    {
                        Log.Warning("icon atlas is not a bundle key: " + atlas);
                    }
                }
            }

            return;
        }

        if (slot < 0)
        {
            return;
        }

        // The slot is zeroed and the rest is not shifted, because a type's index must keep
        // matching its picture in m_BNameIcons.
        m_BNameStates![slot] = 0;
        curShowCnt = m_BNameStates.Count(s => s != 0);
        if (slot < m_BNameIcons.Count)
        {
            m_BNameIcons[slot]?.SceneObject.SetActive(false);
        }
    }

    public Vector3 GetBeforNameImgPos(int type)
    {
        // Vector3.Zero stands for "no such icon", so callers should test for it before using the
        // position.
        var slot = SlotOf(type);
        return slot >= 0 && slot < m_BNameIcons.Count && m_BNameIcons[slot] is { } icon ? icon.Transform.Position : Vector3.Zero;
    }

    /// <summary>The timed sign with its box picture, counting down from leftTime to 0 once a second.</summary>
    public void SetHSLJTime(bool show, int leftTime, int boxType)
    {
        if (!show)
        {
            CancelInvoke(nameof(HSLJCountDown));
            goSignHSLJ?.SetActive(false);
            return;
        }

        HSLJ_time = leftTime;
        // Both timers are stopped because they count the same HSLJ_time down; left running
        // together, it would fall by two a second.
        CancelInvoke(nameof(HSLJCountDown));
        CancelInvoke(nameof(BuffCountDown));
        goSignHSLJ?.SetActive(true);
        if (m_SignHSLJImg is { } img)
        {
            img.SceneObject.SetActive(true);
            ShowSprite(img, "ui_title_huashanlunjian_bx" + boxType.ToString(CultureInfo.InvariantCulture), TitleAtlas, native: false);
        }

        // The first tick runs at once so the sign does not show old text for a second. A start of
        // 3 writes 3, 2, 1 and 0, one second apart, and then stops.
        HSLJCountDown();
        InvokeRepeating(nameof(HSLJCountDown), 1f, 1f);
    }

    public void HSLJCountDown()
    {
        if (m_SignHSLJTime is not null)
        {
            m_SignHSLJTime.Value = string.Format(CultureInfo.InvariantCulture, "<color=#FF0000FF>{0}s</color>", HSLJ_time);
        }

        // The value just written decides, not the lowered one, so that 0 is still shown before the
        // timer ends.
        var written = HSLJ_time;
        HSLJ_time--;
        if (written <= 0)
        {
            CancelInvoke(nameof(HSLJCountDown));
        }
    }

    /// <summary>The buff countdown; a request made earlier loses the time it waited.</summary>
    public void SetBuffNormalTime(bool show, int leftTime, double startTime, string? timeStr)
    {
        if (!show)
        {
            buffTimer = (false, leftTime, startTime, timeStr);
            CancelInvoke(nameof(BuffCountDown));
            goSignHSLJ?.SetActive(false);
            return;
        }

        buffTimer = (true, leftTime, startTime, timeStr);
        // LeftSeconds reads buffTimer, so the tuple has to be stored first. With 10 seconds left
        // at time 100 and a clock of 103.4, the floor of 6.6 gives 6.
        HSLJ_time = LeftSeconds(Time.NowDouble);
        m_buffStr = timeStr;
        CancelInvoke(nameof(HSLJCountDown));
        CancelInvoke(nameof(BuffCountDown));
        goSignHSLJ?.SetActive(true);
        // This countdown has no box picture, so one left by SetHSLJTime is hidden.
        m_SignHSLJImg?.SceneObject.SetActive(false);
        BuffCountDown();
        InvokeRepeating(nameof(BuffCountDown), 1f, 1f);
    }

    public void BuffCountDown()
    {
        if (m_SignHSLJTime is not null)
        {
            var count = HSLJ_time.ToString(CultureInfo.InvariantCulture);
            // Plain replacement instead of string.Format, so other braces in the text cannot
            // throw. "Left {0}s" at 6 becomes "Left 6s"; without a format the bare number is
            // shown.
            m_SignHSLJTime.Value = string.IsNullOrEmpty(m_buffStr) ? count : m_buffStr.Replace("{0}", count, StringComparison.Ordinal);
        }

        var written = HSLJ_time;
        HSLJ_time--;
        if (written <= 0)
        {
            CancelInvoke(nameof(BuffCountDown));
        }
    }
}
