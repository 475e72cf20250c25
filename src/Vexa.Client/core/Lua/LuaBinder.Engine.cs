using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Physics;
using Vexa.Engine.Rendering;
using Vexa.Engine.Tweening;
using Vexa.Engine.UI;
using Vexa.Lua;

namespace Vexa.Client.Core;

// The scene engine's, the UI toolkit's and the tween library's classes the scripts use, as globals under
// their own names, and the standard lists they fill.
public static partial class LuaBinder
{
    private static void BindEngine(LuaState lua)
    {
        Bind(lua, typeof(EngineObject));
        Bind(lua, typeof(SceneObject)).Constructors();
        Bind(lua, typeof(Component));
        Bind(lua, typeof(Behaviour));
        Bind(lua, typeof(Transform));
        Bind(lua, typeof(Time));
        Bind(lua, typeof(Log), "Debugger", skip: ["Info", "Warning"])
            .StaticFunction("Info", static (l, _) => LogFromScript(l, LogLevel.Info), 1)
            .StaticFunction("Warning", static (l, _) => LogFromScript(l, LogLevel.Warning), 1);
        Bind(lua, typeof(Input));
        lua.RegisterEnum<KeyCode>();
        Bind(lua, typeof(Screen));
        Bind(lua, typeof(Camera));
        Bind(lua, typeof(AudioSource));
        Bind(lua, typeof(AudioClip), skip: ["Data"]);
        Bind(lua, typeof(Application));
        Bind(lua, typeof(Texture));
        Bind(lua, typeof(Texture2D));
        Bind(lua, typeof(Sprite));
        Bind(lua, typeof(Renderer));
        Bind(lua, typeof(MeshRenderer));
        Bind(lua, typeof(Collider));
        Bind(lua, typeof(BoxCollider));
        Bind(lua, typeof(SphereCollider));
        Bind(lua, typeof(MeshCollider));
        Bind(lua, typeof(Vexa.Engine.Animation.Animator));
        BindUi(lua);
        BindTweens(lua);
        BindCollections(lua);
    }

    // A script's line is logged from the Lua string's bytes: no string is made for it unless a listener asks for one.
    private static int LogFromScript(nint l, LogLevel level)
    {
        if (LuaArgs.IsString(l, 1))
        {
            Log.WriteUtf8(level, LuaArgs.Utf8(l, 1));
        }
        else
        {
            Log.Write(level, LuaArgs.String(l, 1)!);
        }

        return 0;
    }

    // The tween library: its entry point, tweens, the transform and value shortcuts, eases and loop kinds.
    private static void BindTweens(LuaState lua)
    {
        Bind(lua, typeof(Tween));
        Bind(lua, typeof(Tweens));
        Bind(lua, typeof(TweenExtensions));
        lua.RegisterEnum<Ease>();
        lua.RegisterEnum<LoopType>();
    }

    // The standard lists the scripts build (server lists, text lists); host lists answer as collections.
    private static void BindCollections(LuaState lua)
    {
        lua.RegisterCollection(typeof(List<string>), "System.Collections.Generic.List_string");
        lua.RegisterCollection(typeof(List<Vexa.Client.Net.ServerInfo>), "System.Collections.Generic.List_ServerInfo");
        lua.RegisterCollection(typeof(Dictionary<string, string>), "System.Collections.Generic.Dictionary_string_string");
    }

    private static void BindUi(LuaState lua)
    {
        Bind(lua, typeof(UIEvent));
        Bind(lua, typeof(UIEvent<float>), "UIEvent_float");
        Bind(lua, typeof(RectTransform));
        Bind(lua, typeof(Canvas));
        Bind(lua, typeof(CanvasGroup));
        Bind(lua, typeof(Graphic));
        Bind(lua, typeof(Image));
        Bind(lua, typeof(RawImage));
        Bind(lua, typeof(Text));
        Bind(lua, typeof(Font));
        Bind(lua, typeof(Selectable));
        Bind(lua, typeof(Button));
        Bind(lua, typeof(Slider));
        Bind(lua, typeof(Toggle));
        Bind(lua, typeof(ToggleGroup));
        Bind(lua, typeof(InputField));
        Bind(lua, typeof(Scrollbar));
        Bind(lua, typeof(ScrollRect));
        Bind(lua, typeof(Dropdown));
        Bind(lua, typeof(RectMask));
        Bind(lua, typeof(LayoutElement));
        Bind(lua, typeof(UIEvent<bool>), "UIEvent_bool");
        Bind(lua, typeof(UIEvent<int>), "UIEvent_int");
        Bind(lua, typeof(UIEvent<string>), "UIEvent_string");
        Bind(lua, typeof(UIEvent<Vector2>), "UIEvent_Vector2");
        Bind(lua, typeof(Outline));
        Bind(lua, typeof(PointerEventData));
        lua.RegisterEnum<RenderMode>();
        lua.RegisterEnum<TextAnchor>();
        lua.RegisterEnum<ImageType>();
    }
}
