/*
 * Loads one class model at a time for a preview, places and lights it, and starts its idle clip.
 * LoadModel recycles any live model and starts the load; OnLoadFinish then places the model, finds
 * the UIModelCtrl above it, applies the lights and sets modelLoadFinish. From then on Update plays
 * "chooseIdle" whenever nothing is playing and allows dragging. PlayCreateEffect is a separate
 * coroutine that relies on the m_Key stored by LoadModel.
 */
using System.Numerics;
using Vexa.Client.Core;
using Vexa.Client.Utilities;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Models;

#pragma warning disable IDE1006 // Member names are the ones the scripts and the screen template use.

/// <summary>The class model of the character-creation screen under its point lights, idling in "chooseIdle".</summary>
public sealed class CreatePlayer : Behaviour
{
    /// <summary>
    /// The key fills both the folder and the asset name: with Root, key 3 gives
    /// "RoleModels/CreatePlayer/3/3".
    /// </summary>
    private const string PathFormat = "{0}/{1}/{1}";
    private const string Root = "RoleModels/CreatePlayer";
    private const string EffectFormat = "Effect/Prefabs/EntityEffect/CreatePlayer/{0}/{1}_effect";
    private const int Order = 31;

    /// <summary>One point light's placement for a class.</summary>
    public sealed class PointLightArgs
    {
        public Vector3 LightPos;
        public int range = 1;
        public Color color = Color.White;
        public int intensity = 1;
    }

    /// <summary>The point-light placements of one class.</summary>
    public sealed class CharArgs
    {
        public int playerID;
        public List<PointLightArgs> pointLightArgs = new();
    }

    public CharacterCommonEntity? playerEntity;
    /// <summary>
    /// True only between the end of OnLoadFinish and the next LoadModel or completed Recyle; Update
    /// does nothing until it is set.
    /// </summary>
    public bool modelLoadFinish;
    public UIModelCtrl? umc;
    public int m_Key;

    public SceneObject? CPGo { get; set; }

    public float PlayTime { get; set; } = 5f;

    public List<CharArgs> allPointLightArgs { get; set; } = new();

    public static Transform? FindChild(Transform? parent, string name) => InterfaceModelLoader.FindChild(parent, name);

    public void LoadModel(int key)
    {
        // A held model goes back to its pool first: never two class models, and its finish step cannot reach the new one.
        if (playerEntity is not null && playerEntity.IsAlive())
        {
            Recyle(true);
        }

        modelLoadFinish = false;
        playerEntity = ACharacterEntity.CreateEntity<CharacterCommonEntity>();
        playerEntity.OnLoadFinish = OnLoadFinish;
        playerEntity.InitEntity(string.Format(System.Globalization.CultureInfo.InvariantCulture, PathFormat, Root, key));
        playerEntity.MainTransform?.SetParent(Transform, worldPositionStays: true);
        m_Key = key;
        Util.CallMethod("COMMONCTRL", "CreateQuanQuan");
    }

    private void OnLoadFinish(ACharacterEntity model)
    {
        // A finish reported by a model that has since been replaced or recycled is ignored,
        // because it no longer equals playerEntity.
        if (model != playerEntity || playerEntity is null || model.MainTransform is not { } main)
        {
            return;
        }

        EngineTools.SetLayer(model.SceneObject, LayerMask.NameToLayer("UIModel"));
        main.SetParent(Transform, worldPositionStays: true);
        var bip = InterfaceModelLoader.FindChild(main, "Bip001");
        bip?.SceneObject.SetActive(false);
        main.LocalPosition = Vector3.Zero;
        var r = playerEntity.meshLocalRotate;
        // Only x, y and z come from the entity; w is fixed at 1 and the result is normalised. So
        // (0, 1, 0) becomes about (0, 0.707, 0, 0.707), a quarter turn about Y, and (0, 0, 0)
        // gives no rotation.
        main.LocalRotation = Quaternion.Normalize(new Quaternion(r.X, r.Y, r.Z, 1f));
        main.LocalScale = Vector3.One;
        model.SetOrderInLayer(Order);
        model.SceneObject.SetActive(false);
        CPGo = model.SceneObject;
        umc = null;
        // The search starts at the parent and stops at the nearest UIModelCtrl, so one on this
        // object itself is not considered.
        for (var t = Transform.Parent; t is not null && umc is null; t = t.Parent)
        {
            umc = t.SceneObject.GetComponent<UIModelCtrl>();
        }

        if (umc is null)
        {
            Log.Error("Find UIModelCtrl Failed, Plz Check it");
        }
        else
        {
            umc.ModelTransform = Transform;
            // Dragging stays off until Update starts the idle clip.
            umc.mDrag = false;
        }

        model.SceneObject.SetActive(true);
        Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        bip?.SceneObject.SetActive(true);
        LightModel();
        Util.CallMethod("COMMONCTRL", "RemoveQuanQuan");
        modelLoadFinish = true;
    }

    private void LightModel()
    {
        var entry = allPointLightArgs.FirstOrDefault(a => a.playerID == m_Key);
        if (entry is null)
        {
            return;
        }

        // Counts placements used, not lights seen: lights that are not point lights, or are
        // inactive, are skipped without using one up. With a directional light followed by point
        // lights A and B, A takes placement 0 and B takes placement 1. At most three lights are
        // set.
        var next = 0;
        foreach (var light in RenderRegistry.Current.Lights.ToArray())
        {
            if (next >= entry.pointLightArgs.Count || next >= 3)
            {
                break;
            }

            if (light.type != LightType.Point || !light.IsActiveAndEnabled)
            {
                continue;
            }

            var args = entry.pointLightArgs[next++];
            light.Transform.LocalPosition = args.LightPos;
            light.range = args.range;
            light.intensity = args.intensity;
            light.color = args.color;
        }
    }

    protected override void Update()
    {
        if (playerEntity is null || !playerEntity.IsAlive() || !modelLoadFinish || playerEntity.IsPlaying())
        {
            return;
        }

        playerEntity.Play("chooseIdle");
        if (umc is not null)
        {
            umc.mDrag = true;
        }
    }

    /// <summary>
    /// The class's entrance effect: the model hides while the effect template loads, shows again, and an
    /// instance of the effect stands under the preview before <paramref name="callback"/> runs.
    /// </summary>
    public System.Collections.IEnumerator PlayCreateEffect(Action? callback)
    {
        // The object is held in a local because playerEntity may change during the wait; the
        // object hidden here is the one shown again, if still alive.
        var model = playerEntity is not null && playerEntity.IsAlive() ? playerEntity.SceneObject : null;
        model?.SetActive(false);
        var key = string.Format(System.Globalization.CultureInfo.InvariantCulture, EffectFormat, m_Key, m_Key);
        var op = Vexa.Client.Data.ResourceManager.LoadBundleAsync(SceneObject, key, ".prefab");
        yield return op;
        if (model is not null && model.IsAlive())
        {
            model.SetActive(true);
        }

        // Without a template no effect is created, but the callback still runs.
        if (op.GetAsset<SceneObject>() is { } template)
        {
            var effect = EngineObject.Instantiate(template, Transform);
            effect.Transform.LocalPosition = Vector3.Zero;
            effect.Transform.LocalScale = Vector3.One;
        }

        callback?.Invoke();
    }

    /// <summary>
    /// True clears the entity through its own Clear, false detaches and destroys its object at
    /// once. Both drop the reference, so the caller must not expect playerEntity afterwards.
    /// </summary>
    public void Recyle(bool Mode)
    {
        if (playerEntity is null || !playerEntity.IsAlive())
        {
            return;
        }

        if (playerEntity.MainTransform is { } main)
        {
            main.LocalRotation = Quaternion.Identity;
        }

        Transform.LocalEulerAngles = new Vector3(11f, 180f, 0f);
        if (Mode)
        {
            playerEntity.Clear();
        }
        else
        {
            playerEntity.MainTransform?.SetParent(null, worldPositionStays: true);
            EngineObject.DestroyImmediate(playerEntity.SceneObject);
        }

        playerEntity = null;
        modelLoadFinish = false;
    }
}
