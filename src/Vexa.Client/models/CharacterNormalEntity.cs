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

    public override float Speed
    {
        get => speed;
        set
        {
            speed = value;
            if (!HasAnimator)
            {
                return;
            }

            foreach (var s in animator!.States)
            {
                if (s.enabled)
                {
                    s.speed = value;
                    return;
                }
            }
        }
    }

    public override void CrossfadeQueue(string clip)
    {
        if (isLoaded)
        {
            throw new NotImplementedException("CharacterNormalEntity has no queued cross-fade");
        }
    }

    public override float GetClipLength(string clip)
    {
        if (!isLoaded)
        {
            return 0f;
        }

        return HasAnimator && animator!.GetClip(clip) is { } c ? c.length : -1f;
    }

    protected override Anim? FindAnimation(SceneObject go) => go.GetComponent<Anim>();

    protected override void BindMaterials(Renderer renderer)
    {
        var materials = renderer.Materials;
        var additive = false;
        foreach (var m in materials)
        {
            CMaterial.AddMat(m);
            additive |= m.ShaderName == "QMTR/Textured Add";
        }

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
