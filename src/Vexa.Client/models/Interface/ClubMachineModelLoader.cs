/*
 * Prepares a club machine's materials and its separate FireTower for display, by overriding steps
 * of NormalModelLoader. BeforePlacement gives the model's materials the display shader, and
 * AfterPlacement stores the tower it finds and gives it the same look. BeforeRecycle and
 * AfterRotationReset put model and tower on the other shader at full _Trans. The fireTower field
 * links placement to recycling, while the public overrides and LoadModel overloads only forward to
 * the base.
 */
using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Client.Data;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Models;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>A club machine in a panel slot: see-through while shown, its fire tower standing at the battery.</summary>
public sealed class ClubMachineModelLoader : NormalModelLoader
{
    private const string ShownShader = "Lumacraft/virtualBuild";
    private const string PutBackShader = "Lumacraft/weakMonster";

    public FireTower? fireTower;

    public static new Transform? FindChild(Transform? parent, string name) => InterfaceModelLoader.FindChild(parent, name);

    // The scripts' members, declared here so the binding lists them on this class.
    public new void LoadModel(string resPath, float particleScaleOffset) => base.LoadModel(resPath, particleScaleOffset);

    public new void LoadModel(string resPath, Color newColor, Color orgColor, float particleScaleOffset) =>
        base.LoadModel(resPath, newColor, orgColor, particleScaleOffset);

    public override void Recyle(bool Mode) => base.Recyle(Mode);

    public override void SetOrderInLayer(int index) => base.SetOrderInLayer(index);

    public override void PlayAnimation(string clip) => base.PlayAnimation(clip);

    /// <summary>
    /// Asks the engine first, then the asset bundle manager if one exists. Null means neither knows
    /// the name, and callers then keep the material's current shader.
    /// </summary>
    private static Shader? FindShader(string name) =>
        Shader.Find(name) ?? (AssetBundleManager.Peek?.GetShader(name) as Shader);

    protected override void BindControl(ACharacterEntity model)
    {
        // A club machine is not turned by the panel.
    }

    protected override void BeforePlacement()
    {
        if (normalEntity?.MainMaterial is not { } materials)
        {
            return;
        }

        if (FindShader(ShownShader) is { } shader)
        {
            materials.shader = shader;
        }

        if (materials.Count > 0)
        {
            materials.SetFloat("_Trans", 0.4f);
        }

        materials.SetVector("_LightDir", new Vector4(-2.5f, -5f, -40f, 0f));
    }

    protected override void AfterPlacement(ACharacterEntity model)
    {
        // Inactive children are searched too, so a switched-off tower is found. The field is
        // overwritten on each placement, even with null, so a machine without a tower does not
        // keep the previous one's.
        fireTower = model.SceneObject.GetComponentInChildren<FireTower>(includeInactive: true);
        if (fireTower is null)
        {
            return;
        }

        fireTower.RemoveRootFormParent();
        SetTowerLook(ShownShader, 0.4f);
    }

    protected override void BeforeRecycle()
    {
        if (normalEntity?.MainMaterial is not { } materials)
        {
            return;
        }

        // The shader set here is a fixed one, not one remembered from before BeforePlacement.
        if (FindShader(PutBackShader) is { } shader)
        {
            materials.shader = shader;
        }

        materials.SetFloat("_Trans", 1f);
    }

    protected override void AfterRotationReset()
    {
        // The field can outlive the tower's object, hence the IsAlive test besides the null test.
        if (fireTower is null || !fireTower.IsAlive())
        {
            return;
        }

        fireTower.Reset();
        SetTowerLook(PutBackShader, 1f);
    }

    // The club machine's routines are not stopped on recycle, only its model is emptied.
    protected override void StopModelRoutines(CharacterNormalEntity model)
    {
    }

    /// <summary>
    /// Only a MeshRenderer on the tower's own object is considered, not one on its children. _Trans
    /// is written even when the shader is not found.
    /// </summary>
    private void SetTowerLook(string shaderName, float trans)
    {
        if (fireTower?.SceneObject.GetComponent<MeshRenderer>()?.Material is not { } material)
        {
            return;
        }

        if (FindShader(shaderName) is { } shader)
        {
            material.Shader = shader;
        }

        material.SetFloat("_Trans", trans);
    }
}
