using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;
using Vexa.Lua;

namespace Vexa.Client.Core;

// The scene engine's and the UI toolkit's classes the scripts use, as globals under their own names.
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
        Bind(lua, typeof(Log), "Debugger");
        Bind(lua, typeof(Input));
        lua.RegisterEnum<KeyCode>();
        Bind(lua, typeof(Screen));
        Bind(lua, typeof(Camera));
        Bind(lua, typeof(AudioSource));
        Bind(lua, typeof(AudioClip), skip: ["Data"]);
        BindUi(lua);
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
        Bind(lua, typeof(Outline));
        Bind(lua, typeof(PointerEventData));
        lua.RegisterEnum<RenderMode>();
        lua.RegisterEnum<TextAnchor>();
        lua.RegisterEnum<ImageType>();
    }
}
