/*
 * Supplies what SingleAssetEntity leaves open for this kind: the load weight, what follows a
 * failed load, where the clip player is found and which shader passes run.
 */
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Anim = Vexa.Engine.Animation.Animation;

namespace Vexa.Client.Models;

/// <summary>A single-template model of scene entities and interface previews.</summary>
public class CharacterNormalEntity : SingleAssetEntity
{
    public CharacterNormalEntity()
    {
        loadWeight = 90f;
    }

    protected override bool ReportFailedLoad => false;

    protected override bool LoadBucketAfterFailure => true;

    /// <summary>
    /// Looks on the object itself only, where CharacterCommonEntity also searches the children.
    /// </summary>
    protected override Anim? FindAnimation(SceneObject go) => go.GetComponent<Anim>();

    protected override void BindMaterials(Renderer renderer)
    {
        var materials = renderer.Materials;
        // One additive material decides for the whole renderer.
        var additive = false;
        foreach (var m in materials)
        {
            CMaterial.AddMat(m);
            additive |= m.ShaderName == "QMTR/Textured Add";
        }

        // A second loop, since the flag is known only after all materials are seen: in plain,
        // additive order, the plain one keeps its "Always" setting too.
        foreach (var m in materials)
        {
            if (!additive)
            {
                m.SetShaderPassEnabled("Always", false);
            }

            m.SetShaderPassEnabled("ForwardBase", true);
        }
    }
}
