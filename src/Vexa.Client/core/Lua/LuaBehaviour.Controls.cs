using Vexa.Engine;
using Vexa.Engine.UI;
using Vexa.Lua;

namespace Vexa.Client.Core;

// Control registrations for the controls the toolkit has so far; the click relays and the toggles and
// input fields register the same way when they land.
public partial class LuaBehaviour
{
    /// <summary>The slider's value-changed listeners are replaced by one that passes the new value to the script function.</summary>
    public void AddSliderValueChange(SceneObject? go, LuaFunction? luafunc)
    {
        if (!CheckFunc(luafunc) || go?.GetComponent<Slider>() is not { } slider)
        {
            return;
        }

        slider.OnValueChanged.RemoveAllListeners();
        slider.OnValueChanged.AddListener(value => luafunc!.Call(value));
    }

    /// <summary>False, with the warning, when the script function is missing or disposed.</summary>
    private bool CheckFunc(LuaFunction? fn)
    {
        if (fn is { IsAlive: true })
        {
            return true;
        }

        Log.Warning("lua behaviour func is disposed: " + PanelName);
        return false;
    }
}
