using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.UI;
using Vexa.Lua;

namespace Vexa.Client.Core;

// Control registrations: each relays the control's event to the extension handlers (when it has an event
// name) and then to the script function.
public partial class LuaBehaviour
{
    /// <summary>Adds a click handler to the object's click relay; registering again adds another.</summary>
    public void AddClick(SceneObject? go, LuaFunction? luafunc)
    {
        if (CheckFunc(luafunc) && go is not null)
        {
            ClickEventListener.Get(go).SetClickEventHandler((obj, _) => Relay(go, "onclick", () => luafunc!.Call(obj)));
        }
    }

    public void AddOnDown(SceneObject? go, LuaFunction? luafunc)
    {
        if (CheckFunc(luafunc) && go is not null)
        {
            ClickEventListener.Get(go).SetPointerDownHandler((obj, data) => Relay(go, "ondown", () => luafunc!.Call(obj, data)));
        }
    }

    public void AddOnUp(SceneObject? go, LuaFunction? luafunc)
    {
        if (CheckFunc(luafunc) && go is not null)
        {
            ClickEventListener.Get(go).SetPointerUpHandler((obj, data) => Relay(go, "onup", () => luafunc!.Call(obj, data)));
        }
    }

    public void AddOnEnter(SceneObject? go, LuaFunction? luafunc)
    {
        if (CheckFunc(luafunc) && go is not null)
        {
            ClickEventListener.Get(go).SetPointerEnterHandler((obj, data) => Relay(go, "onenter", () => luafunc!.Call(obj, data)));
        }
    }

    public void AddOnExit(SceneObject? go, LuaFunction? luafunc)
    {
        if (CheckFunc(luafunc) && go is not null)
        {
            ClickEventListener.Get(go).SetPointerExitHandler((obj, data) => Relay(go, "onexit", () => luafunc!.Call(obj, data)));
        }
    }

    /// <summary>Sets the drag handler of the object's pointer-event relay, replacing the previous one.</summary>
    public void AddOnDrag(SceneObject? go, LuaFunction? luafunc)
    {
        if (CheckFunc(luafunc) && go is not null)
        {
            EventTriggerListener.Get(go).onDrag = (obj, data) => Relay(go, "ondrag", () => luafunc!.Call(obj, data));
        }
    }

    public void AddOnEndDrag(SceneObject? go, LuaFunction? luafunc)
    {
        if (CheckFunc(luafunc) && go is not null)
        {
            EventTriggerListener.Get(go).onEndDrag = (obj, data) => Relay(go, "onenddrag", () => luafunc!.Call(obj, data));
        }
    }

    public void AddOnDrop(SceneObject? go, LuaFunction? luafunc)
    {
        if (CheckFunc(luafunc) && go is not null)
        {
            EventTriggerListener.Get(go).onDrop = (obj, data) => Relay(go, "ondrop", () => luafunc!.Call(obj, data));
        }
    }

    /// <summary>Adds a value-changed listener; only switching on raises "onToggleclick".</summary>
    public void AddToggleChange(SceneObject? go, LuaFunction? luafunc)
    {
        if (!CheckFunc(luafunc) || go?.GetComponent<Toggle>() is not { } toggle)
        {
            return;
        }

        toggle.OnValueChanged.AddListener(on => Relay(toggle.SceneObject, on ? "onToggleclick" : null, () => luafunc!.Call(toggle)));
    }

    /// <summary>The field's value-changed listeners are replaced by one that passes the field and the new text.</summary>
    public void AddInputFieldChanged(SceneObject? go, LuaFunction? luafunc)
    {
        if (!CheckFunc(luafunc) || go?.GetComponent<InputField>() is not { } field)
        {
            return;
        }

        field.OnValueChanged.RemoveAllListeners();
        field.OnValueChanged.AddListener(text => luafunc!.Call(field, text));
    }

    /// <summary>The field's end-of-edit listeners are replaced by one that passes only the field.</summary>
    public void AddInputFieldSubmit(SceneObject? go, LuaFunction? luafunc)
    {
        if (!CheckFunc(luafunc) || go?.GetComponent<InputField>() is not { } field)
        {
            return;
        }

        field.OnEndEdit.RemoveAllListeners();
        field.OnEndEdit.AddListener(_ => luafunc!.Call(field));
    }

    /// <summary>The slider's value-changed listeners are replaced by one that passes the new value.</summary>
    public void AddSliderValueChange(SceneObject? go, LuaFunction? luafunc)
    {
        if (!CheckFunc(luafunc) || go?.GetComponent<Slider>() is not { } slider)
        {
            return;
        }

        slider.OnValueChanged.RemoveAllListeners();
        slider.OnValueChanged.AddListener(value => luafunc!.Call(value));
    }

    /// <summary>The scrollbar's value-changed listeners are replaced by one that passes the new value.</summary>
    public void AddScrollderbarValueChange(SceneObject? go, LuaFunction? luafunc)
    {
        if (!CheckFunc(luafunc) || go?.GetComponent<Scrollbar>() is not { } bar)
        {
            return;
        }

        bar.OnValueChanged.RemoveAllListeners();
        bar.OnValueChanged.AddListener(value => luafunc!.Call(value));
    }

    private static void Relay(SceneObject go, string? eventName, Action call)
    {
        if (eventName is not null)
        {
            ExtendEventDeal(go, eventName);
        }

        call();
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
