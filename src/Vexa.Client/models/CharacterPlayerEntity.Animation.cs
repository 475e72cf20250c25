/*
 * Plays clips on the avatar's skeleton through Anim; until isLoaded is set, playback calls do
 * nothing and queries return false or 0. Only Play also switches the swing chains in dynBones,
 * which rebindSwingBones fills; queued and crossfaded clips leave them as they were.
 */
using Vexa.Client.Baking;
using Vexa.Client.Cameras;
using Vexa.Client.Data;
using Vexa.Client.Utilities;
using Vexa.Engine;
using Vexa.Engine.Physics;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Models;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

// The animation surface, played on the skeleton once the avatar is loaded (swing chains follow the clip).
public partial class CharacterPlayerEntity
{
    public override void Play(string clip)
    {
        if (!isLoaded)
        {
            return;
        }

        // The parent turns the model when there is one; an unparented model uses its own
        // transform.
        var rotate = Transform.Parent ?? Transform;
        foreach (var d in dynBones)
        {
            if (d.IsAlive() && d.GetComponent<SwingBone>() is { } swing)
            {
                // Switched off first, so a chain for which SetFlyClip returns false does not carry
                // auto-fly over from the previous clip.
                swing.setAutoFly(false);
                if (swing.SetFlyClip(clip))
                {
                    swing.MeshRotate = rotate;
                    swing.setAutoFly(true);
                }
            }
        }

        Anim?.Play(clip);
    }

    public override void PlayQueue(string clip)
    {
        if (isLoaded)
        {
            Anim?.PlayQueued(clip);
        }
    }

    public override void Crossfade(string clip)
    {
        if (isLoaded)
        {
            Anim?.CrossFade(clip);
        }
    }

    public override void CrossfadeQueue(string clip)
    {
        if (isLoaded)
        {
            Anim?.CrossFadeQueued(clip);
        }
    }

    public override bool IsPlaying(string clip) => isLoaded && Anim is { } a && a.IsPlaying(clip);

    public override void Stop()
    {
        if (isLoaded)
        {
            Anim?.Stop();
        }
    }

    public override float GetClipLength(string clip)
    {
        if (!isLoaded || Anim is not { } a)
        {
            return 0f;
        }

        // -1 means loaded but without that clip, unlike the 0 for no avatar or no player.
        return a.GetState(clip) is { } s ? s.length : -1f;
    }

    public override bool SetOrderInLayer(int layerIndex)
    {
        // Stored before the mesh check, so the order is kept even when there is no root and the
        // call returns false.
        OrderLayer = layerIndex;
        if (MeshRoot is not { } root)
        {
            return false;
        }

        // Becomes true only when at least one skinned renderer took the order.
        var set = false;
        foreach (var r in root.SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>())
        {
            r.SortingOrder = layerIndex;
            set = true;
        }

        return set;
    }
}
