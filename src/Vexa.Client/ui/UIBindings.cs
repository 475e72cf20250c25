/*
 * Connects the interface classes to the two places that look them up: the component registry used
 * for templates and the Lua binder used for scripts. Install is the entry point; it registers the
 * components, then queues Register with the binder and registers the delegate types. Register does
 * the script side for the Lua state it is given. A class needed by both templates and scripts
 * therefore appears in both RegisterComponents and Register.
 */
using Vexa.Client.Core;
using Vexa.Engine;
using Vexa.Engine.UI;
using Vexa.Lua;

namespace Vexa.Client.UI;

/// <summary>The interface framework's classes as the scripts see them, and its component types for stored trees.</summary>
public static class UIBindings
{
    /// <summary>
    /// Guards only the script side of Install; the component registrations do not depend on it.
    /// </summary>
    private static bool _installed;

    /// <summary>Adds the registrations to the script binder and allows the components in templates; once per process.</summary>
    public static void Install()
    {
        // Stands before the guard and so runs on each Install call, which means registering the
        // same component type again has to be harmless.
        RegisterComponents();
        if (_installed)
        {
            return;
        }

        _installed = true;
        // Only the method is handed over here; nothing is bound until it is called with a Lua
        // state. The guard above keeps it from being added by a second Install.
        LuaBinder.Registrations.Add(Register);
        // Delegate types that script functions are turned into need an entry here, such as
        // OnButtonClick, the type of UButtonBase.OnClick and OnSelected.
        LuaDelegates.Register<EventTriggerListener.VoidDelegate>();
        LuaDelegates.Register<UButtonBase.OnButtonClick>();
        LuaDelegates.Register<ChatRichTextScript.ClickEvent>();
        LuaDelegates.Register<LongButton.ButtonEvent>();
    }

    /// <summary>Allows the UI toolkit's and the framework's components in templates.</summary>
    public static void RegisterComponents()
    {
        // Touches no Lua state, so this method can also be called by itself where only templates
        // are needed. A new component that templates carry has to be added to this list.
        ComponentRegistry.Register<RectTransform>();
        ComponentRegistry.Register<Canvas>();
        ComponentRegistry.Register<CanvasScaler>();
        ComponentRegistry.Register<CanvasGroup>();
        ComponentRegistry.Register<GraphicRaycaster>();

        // Panels carry their own effects.
        ComponentRegistry.Register<Vexa.Engine.Particles.ParticleSystem>();
        ComponentRegistry.Register<Vexa.Engine.Particles.ParticleSystemRenderer>();
        ComponentRegistry.Register<Image>();
        ComponentRegistry.Register<RawImage>();
        ComponentRegistry.Register<Text>();
        ComponentRegistry.Register<Button>();
        ComponentRegistry.Register<Slider>();
        ComponentRegistry.Register<Outline>();
        ComponentRegistry.Register<InputField>();
        ComponentRegistry.Register<Vexa.Client.Utilities.RandomStringHelper>();
        ComponentRegistry.Register<Toggle>();
        ComponentRegistry.Register<Scrollbar>();
        ComponentRegistry.Register<RectMask>();
        ComponentRegistry.Register<ToggleGroup>();
        ComponentRegistry.Register<ScrollRect>();
        ComponentRegistry.Register<LayoutElement>();
        ComponentRegistry.Register<HorizontalLayoutGroup>();
        ComponentRegistry.Register<VerticalLayoutGroup>();
        ComponentRegistry.Register<GridLayoutGroup>();
        ComponentRegistry.Register<ContentSizeFitter>();
        ComponentRegistry.Register<EventSystem>();
        ComponentRegistry.Register<UITweenFade>();
        ComponentRegistry.Register<UITweenPosition>();
        ComponentRegistry.Register<UITweenRotation>();
        ComponentRegistry.Register<UITweenScale>();
        ComponentRegistry.Register<ClickEventListener>();
        ComponentRegistry.Register<EventTriggerListener>();
        // The base and its scaling subclass are each listed, since a template may name either one.
        ComponentRegistry.Register<UButtonBase>();
        ComponentRegistry.Register<UButtonScale>();
        ComponentRegistry.Register<UISound>();
        ComponentRegistry.Register<Vexa.Client.Platform.UpdateBattery>();
        ComponentRegistry.Register<MessageBox>();
        ComponentRegistry.Register<MenuBox>();
        // The component that CreateProgressObject adds in code, not the visual bar, which Show
        // instantiates from its own template.
        ComponentRegistry.Register<ProgressBar>();
        ComponentRegistry.Register<NotifyText>();
        ComponentRegistry.Register<BkScreen>();
        ComponentRegistry.Register<LuaBehaviour>();
        ComponentRegistry.Register<Dropdown>();
        ComponentRegistry.Register<UIBackgroundAdjustor>();
        ComponentRegistry.Register<UICameraAdjustor>();
        ComponentRegistry.Register<UIScreenMatch>();
        ComponentRegistry.Register<AutoSetUICamera>();
        ComponentRegistry.Register<ScrollRectLimit>();
        ComponentRegistry.Register<ScrollTextEffect>();
        ComponentRegistry.Register<RepeatListView>();
        ComponentRegistry.Register<BackGround2DMove>();
        ComponentRegistry.Register<WrapGrid>();
        ComponentRegistry.Register<MiniMapScript>();
        ComponentRegistry.Register<UIShake>();
        ComponentRegistry.Register<UIToggledObjects>();
        ComponentRegistry.Register<UIMaskEffect>();
        ComponentRegistry.Register<NoOverDrawImage>();
        ComponentRegistry.Register<LongButton>();
        ComponentRegistry.Register<ControlArea>();
        ComponentRegistry.Register<UIElementAttribute>();
        // These two are nested in UIHelper, so they are named through it.
        ComponentRegistry.Register<UIHelper.UIGenFlag>();
        ComponentRegistry.Register<UIHelper.UIPanelRoot>();
        ComponentRegistry.Register<ChatRichTextScript>();
        ComponentRegistry.Register<RichTextLinkScript>();
    }

    /// <summary>Registers the bound classes and enums of the interface framework in a script state.</summary>
    public static void Register(LuaState lua)
    {
        // Enums and classes are registered per Lua state, so a fresh state knows none of these
        // names until this method has run on it.
        lua.RegisterEnum<ELayer>();
        lua.RegisterEnum<EPanelType>();
        lua.RegisterEnum<WindowsType>();
        // The dotted names are given as text because they differ from the C# namespace. Scripts
        // depend on the exact strings, so renaming the enum in C# must leave them alone.
        lua.RegisterEnum<DialogResult>("Norvanta.MessageBox.DialogResult");
        lua.RegisterEnum<MessageBoxButtons>("Norvanta.MessageBox.MessageBoxButtons");

        LuaBinder.Bind(lua, typeof(PanelManager));
        // Constructors is chained on the plain data types, here and at MiniMapItem below, and left
        // off for the managers and components, which scripts get from elsewhere.
        LuaBinder.Bind(lua, typeof(PanelData)).Constructors();
        LuaBinder.Bind(lua, typeof(OpenData)).Constructors();
        LuaBinder.Bind(lua, typeof(MaskData)).Constructors();
        LuaBinder.Bind(lua, typeof(MsgInfo)).Constructors();
        LuaBinder.Bind(lua, typeof(RangeDefine)).Constructors();

        LuaBinder.Bind(lua, typeof(UITween));
        LuaBinder.Bind(lua, typeof(UITweenFade));
        LuaBinder.Bind(lua, typeof(UITweenPosition));
        // A nested enum gets its own registration; binding UITweenPosition is not relied on to
        // bring it along.
        lua.RegisterEnum<UITweenPosition.Edge>();
        LuaBinder.Bind(lua, typeof(UITweenRotation));
        LuaBinder.Bind(lua, typeof(UITweenScale));

        LuaBinder.Bind(lua, typeof(ClickEventListener));
        LuaBinder.Bind(lua, typeof(EventTriggerListener));
        // Bound without a member list, in contrast to the BindListed calls further down.
        LuaBinder.Bind(lua, typeof(UButtonBase));
        LuaBinder.Bind(lua, typeof(UButtonScale));
        LuaBinder.Bind(lua, typeof(UISound));
        lua.RegisterEnum<UISound.Trigger>();

        // As with the dialog enums, the string is the script-side name and stays fixed when the C#
        // class moves or is renamed.
        LuaBinder.Bind(lua, typeof(ModalBox), "Norvanta.MessageBox.ModalBox");
        LuaBinder.Bind(lua, typeof(MessageBox), "Norvanta.MessageBox.MessageBox");
        // Scripts reach the loading bar through this class: its Show returns an IProgressBar whose
        // object is a ProgressBar, so that class needs a binding as well.
        LuaBinder.Bind(lua, typeof(ProgressBarManager), "Norvanta.ProgressBarManager");
        // The bar Show hands the scripts.
        LuaBinder.BindListed(lua, typeof(ProgressBar), nameof(ProgressBar), ["Show", "UpdateProgress", "SetMessage", "Reset", "Hide", "progress"]);
        LuaBinder.Bind(lua, typeof(LanguageTips));
        LuaBinder.Bind(lua, typeof(NotifyText));
        LuaBinder.Bind(lua, typeof(NotifyTextCache));
        LuaBinder.Bind(lua, typeof(BkScreen));

        // Takes its names from the public array below; a member missing there is not part of the
        // list handed to the binder.
        LuaBinder.BindListed(lua, typeof(ChatRichTextScript), nameof(ChatRichTextScript), ChatRichTextMembers);
        // Member names in these lists are plain strings, so the compiler does not notice when a C#
        // member is renamed; change both together. The class name uses nameof and follows a
        // rename, which would also change what scripts have to write.
        LuaBinder.BindListed(lua, typeof(RepeatListView), nameof(RepeatListView), ["SetValue", "GetValue", "OnDrag", "OnPointerDown", "sensitive", "minNum", "maxNum"]);
        LuaBinder.Bind(lua, typeof(MiniMapItem)).Constructors();
        LuaBinder.BindListed(lua, typeof(MiniMapScript), nameof(MiniMapScript), ["MiniMapInit", "Clear", "mapSelfTrans", "mapImgTrans", "mapRoles"]);
        LuaBinder.BindListed(lua, typeof(UIMaskEffect), nameof(UIMaskEffect), ["SetRootCanvas", "SetUIEffectClip", "RestDetection", "m_dInterval", "m_canvas", "m_area"]);
        // The three event members are listed by name here, while the ButtonEvent delegate type is
        // registered separately in Install.
        LuaBinder.BindListed(lua, typeof(LongButton), nameof(LongButton), ["delay", "OnPointerDownEvent", "OnPointerUpEvent", "OnClickEvent"]);
    }

    /// <summary>The rich chat text's members the scripts use.</summary>
    public static readonly string[] ChatRichTextMembers =
    [
        "text", "linkTextPrefab", "clickEvent", "needShowSoundLen", "SetText", "SetRichText", "ReplaceSpace",
        "AddEmotionDateDic", "ClearEmotionDateDic", "ClearEvent", "GetRichText", "GetClickGo", "SetImageBgSize", "iconList", "linkList",
    ];
}
