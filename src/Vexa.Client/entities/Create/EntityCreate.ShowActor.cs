/*
 * Builds a preview avatar in two stages. CreateShowActorModel loads a template over as many frames
 * as it needs, instantiates it, fills in the ShowActor and starts its character resources, then
 * hands the actor to the caller. OnShowActorModelLoaded finishes the look once the model arrives,
 * reading the colours the first stage left on the actor. A failed load, a template without a
 * ShowActor or an exception during the build ends the routine without the callback.
 */
using System.Collections;
using System.Globalization;
using Vexa.Client.Models;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Entities;

public partial class EntityCreate
{
    /// <summary>The routine that builds a preview avatar from its template and hands it over before its model has loaded.</summary>
    public IEnumerator CreateShowActorModel(string path, string name, int skeleton, int head, int face, int chest, int hand,
        Color clothesColor, Color hairColor, int feet, int weapon, int wing, int zuji, int guangxiao, Action<ShowActor>? callback)
    {
        var op = PlateTemplates.Load(null, path);
        // Steps the load by hand, one MoveNext a frame, so op is still at hand for GetAsset when
        // it ends.
        while (op.MoveNext())
        {
            yield return null;
        }

        // The loaded asset wins; the built-in template is asked for when the load gave none.
        var template = op.GetAsset<SceneObject>() ?? BuiltinTemplate(path);
        if (template is null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "ShowActor load error!{0}", path));
            yield break;
        }

        var obj = Instantiate(template);
        obj.Name = "ShowActor_" + name;
        var actor = obj.GetComponent<ShowActor>();
        if (actor is null)
        {
            Log.Error("Initilize entity error! Type: ShowActor");
            Destroy(obj);
            yield break;
        }

        // C# allows no yield return in a try with a catch, so the waiting is done above and the
        // build runs in one go.
        try
        {
            SetLayerTree(obj, "UIModel");
            actor.charData.hp = 1;
            actor.charData.hpmax = 1;
            if (actor.move is { } move)
            {
                move.speed = 5;
            }

            actor.showModel = true;
            actor.charData.skeletonNo = skeleton;
            // Both colours must be stored before InitCharRes, because OnShowActorModelLoaded reads
            // them back from the actor.
            actor.clothesColor = clothesColor;
            actor.hairColor = hairColor;
            // Part 12 as "head" gives "RoleModels/Players/12/12_head"; part 0 gives an empty path.
            string Part(int no, string part) => no == 0 ? string.Empty : string.Format(CultureInfo.InvariantCulture, "RoleModels/Players/{0}/{0}_" + part, no);
            actor.InitCharRes(
                string.Format(CultureInfo.InvariantCulture, "RoleAnimations/Skeletons/{0}", skeleton),
                model => OnShowActorModelLoaded(actor, model),
                Part(head, "head"), Part(face, "face"), Part(chest, "chest"), Part(hand, "hand"), Part(feet, "feet"),
                weapon == 0 ? string.Empty : string.Format(CultureInfo.InvariantCulture, "RoleModels/Weapons/{0}/{0}", weapon),
                wing == 0 ? string.Empty : string.Format(CultureInfo.InvariantCulture, "RoleModels/Wings/{0}/{0}", wing),
                zuji, guangxiao);
        }
        catch (Exception ex)
        {
            // A preview that cannot be built leaves nothing behind and the caller gets no actor.
            Log.Error($"Build of preview {obj.Name} stopped: {ex.Message}");
            DestroyImmediate(obj);
            yield break;
        }

        // Runs outside the try, so an exception from the caller's own code does not destroy the
        // finished preview.
        callback?.Invoke(actor);
    }

    public static void OnShowActorModelLoaded(ShowActor actor, ACharacterEntity model)
    {
        // The preview may have been destroyed while its model was loading.
        if (!actor.IsAlive())
        {
            return;
        }

        // The layer set at build time could not reach objects that came with the model, so it is
        // set again from the model's root.
        SetLayerTree(model.SceneObject, "UIModel");
        if (actor.skillCtrl is { } skills)
        {
            skills.Entity = actor.charRes;
        }

        ApplyActorShader(model);
        actor.AddFastShadow(true);
        actor.SetClothesColor(actor.clothesColor);
        actor.SetHairColor(actor.hairColor);
    }

    /// <summary>The preview's model draws with the actor shader: the engine's own, else the shader bundle's.</summary>
    private static void ApplyActorShader(ACharacterEntity model)
    {
        // Takes the first renderer under the mesh root, inactive ones included; without one the
        // shader step is skipped.
        if (model.MeshRoot?.SceneObject.GetComponentInChildren<Renderer>(includeInactive: true)?.Material is not { } material)
        {
            return;
        }

        // When neither source has the shader, the material keeps the one it came with.
        if ((Shader.Find(Horse.selfShaderName) ?? Vexa.Client.Data.AssetBundleManager.Peek?.GetShader(Horse.selfShaderName) as Shader) is { } shader)
        {
            material.Shader = shader;
        }
    }
}
