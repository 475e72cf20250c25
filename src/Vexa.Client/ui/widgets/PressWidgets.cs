/*
 * Holds two press helpers. LongButton notes when a press starts, and its Update raises the click
 * once the hold is long enough. ControlArea follows a drag with a small probe object:
 * EnterControlArea creates it, UpdateColliderPosition moves it and casts a ray from it, and when
 * the ray misses the element the probe is released and the Lua exit function is called.
 */
using System.Numerics;
using Vexa.Client.Core;
using Vexa.Engine;
using Vexa.Engine.Physics;
using Vexa.Engine.UI;
using Vexa.Lua;

namespace Vexa.Client.UI;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>Press, release and a "click" once the element has been held for <see cref="delay"/> without dragging.</summary>
public sealed class LongButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IEndDragHandler
{
    public delegate void ButtonEvent(SceneObject go);

    public float delay = 1f;
    public bool isDown;
    public bool isDrag;
    public float lastIsDownTime;

    public ButtonEvent? OnPointerDownEvent { get; set; }

    public ButtonEvent? OnPointerUpEvent { get; set; }

    public ButtonEvent? OnClickEvent { get; set; }

    public void OnPointerDown(PointerEventData eventData)
    {
        isDown = true;
        lastIsDownTime = Time.Now;
        OnPointerDownEvent?.Invoke(SceneObject);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        // Ends the hold, so a release before the delay gives no click; the release event is raised
        // either way.
        isDown = false;
        OnPointerUpEvent?.Invoke(SceneObject);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        // Only holds the click back. The press time is not restarted, so time spent dragging
        // counts toward the delay.
        isDrag = true;
        Log.Info("OnBeginDrag");
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        isDrag = false;
        Log.Info("OnEndDrag");
    }

    protected override void Update()
    {
        if (!isDown || isDrag || Time.Now - lastIsDownTime < delay)
        {
            return;
        }

        lastIsDownTime = Time.Now;
        // Cleared before the handler runs, so one press gives at most one click, even if the
        // handler throws.
        isDown = false;
        OnClickEvent?.Invoke(SceneObject);
    }
}

/// <summary>Watches a drag that began on its element and tells the scripts once the dragged point leaves it.</summary>
public sealed class ControlArea : Behaviour
{
    private const float DeltaToWorld = 0.005f;

    public SceneObject? colliderTestGo;
    public LuaFunction? exitFunc;
    public Vector3 rayDir = new(0f, 0f, 1f);

    public void EnterControlArea(SceneObject element, LuaFunction? func)
    {
        // Only the presence of the collider is checked here; without it no watch starts and a
        // running one is left alone.
        if (SceneObject.GetComponent<BoxCollider>() is null)
        {
            Log.Error("Control has a ControlArea script but no boxcollider exists");
            return;
        }

        // A second watch replaces the first; its probe would otherwise stay in the scene.
        Release();
        colliderTestGo = new SceneObject("ColliderTest");
        var probe = colliderTestGo.AddComponent<BoxCollider>();
        probe.isTrigger = true;
        probe.size = new Vector3(0.01f, 0.01f, 0f);
        colliderTestGo.Transform.Position = Vector3.Zero;
        colliderTestGo.Transform.LocalScale = Vector3.One;
        exitFunc = func;
    }

    public void UpdateColliderPosition(SceneObject element, float deltaX, float deltaY)
    {
        if (colliderTestGo is null || !colliderTestGo.IsAlive())
        {
            return;
        }

        // Deltas add up from the probe's last position; a delta of 200 moves it 1 world unit.
        colliderTestGo.Transform.Position += new Vector3(deltaX * DeltaToWorld, deltaY * DeltaToWorld, 0f);
        // Goes through all hits on all layers within 100 units, because other colliders may lie in
        // front of the element.
        foreach (var hit in Physics.RaycastAll(colliderTestGo.Transform.Position, rayDir, 100f, ~0))
        {
            if (hit.Collider.SceneObject == element)
            {
                return;
            }
        }

        // Taken out first because Release clears the field. Releasing before the call means the
        // exit function runs once per watch and may start a new watch that is not wiped
        // afterwards.
        var func = exitFunc;
        Release();
        try
        {
            func?.Call();
        }
        catch (LuaScriptException ex)
        {
            // An error in the script is logged here and does not reach the caller; the watch is
            // already over.
            Log.Error("ControlArea exit function failed: " + ex.Message);
        }
    }

    /// <summary>
    /// Ends the watch without calling the exit function; with no watch running it does nothing.
    /// </summary>
    public void Release()
    {
        if (colliderTestGo is not null && colliderTestGo.IsAlive())
        {
            EngineObject.DestroyImmediate(colliderTestGo);
        }

        colliderTestGo = null;
        exitFunc = null;
    }
}
