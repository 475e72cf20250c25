using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Anim = Vexa.Engine.Animation.Animation;

namespace Vexa.Client.Models;

/// <summary>A whole-model component: players shown as one model, some monsters and NPCs, previews and cutscene actors.</summary>
public class CharacterCommonEntity : SingleAssetEntity
{
    /// <summary>The template root's own rotation as x, y, z of the quaternion each divided by its w.</summary>
    public Vector3 meshLocalRotate;

    /// <summary>Editor previews collect shared materials instead of per-instance ones.</summary>
    public bool useSharedMaterials;

    public CharacterCommonEntity()
    {
        loadWeight = 60f;
    }

    protected override bool ReportFailedLoad => true;

    protected override bool LoadBucketAfterFailure => false;

    public override float Speed
    {
        get => speed;
        set
        {
            speed = value;
            if (isLoaded && HasAnimator)
            {
                foreach (var s in animator!.States)
                {
                    s.speed = value;
                }
            }
        }
    }

    public override void CrossfadeQueue(string clip)
    {
        if (isLoaded && HasAnimator)
        {
            animator!.CrossFadeQueued(clip);
        }
    }

    /// <summary>False when not loaded; true when loaded without a clip player; else whether any clip plays.</summary>
    public bool IsPlaying() => isLoaded && (!HasAnimator || animator!.isPlaying);

    public override float GetClipLength(string clip)
    {
        if (!isLoaded || !HasAnimator)
        {
            return 0f;
        }

        foreach (var s in animator!.States)
        {
            if (s.name == clip)
            {
                return s.length;
            }
        }

        return -1f;
    }

    protected override void OnTemplate(SceneObject template)
    {
        var q = template.Transform.LocalRotation;
        meshLocalRotate = q.W != 0f ? new Vector3(q.X / q.W, q.Y / q.W, q.Z / q.W) : Vector3.Zero;
    }

    protected override Anim? FindAnimation(SceneObject go) => isBucket ? null : go.GetComponentInChildren<Anim>(true);

    protected override void BindMaterials(Renderer renderer)
    {
        foreach (var m in useSharedMaterials ? renderer.SharedMaterials : renderer.Materials)
        {
            CMaterial.AddMat(m);
            m.SetShaderPassEnabled("Always", false);
            m.SetShaderPassEnabled("ForwardBase", true);
        }
    }
}
