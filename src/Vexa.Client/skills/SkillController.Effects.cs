/*
 * Loads an effect template through a routine on the controller and hands it to a callback, with
 * null standing for a failed or refused load. PlayEffectWithoutTask pairs that load with
 * PlayFreeEffect, which makes its own copy of the template and starts it under this controller.
 * ShakeCompleteCallBack stands apart: it turns camera following back on and refreshes the
 * position.
 */
using System.Collections;
using Vexa.Client.Data;
using Vexa.Engine;

namespace Vexa.Client.Skills;

// Effects a skill plays outside its timeline, loaded from the cache or the resources.
public partial class SkillController
{
    // ---- effects ----

    public void LoadSkillEffect(string? path, Action<SceneObject?>? callback)
    {
        if (this.IsAlive() && IsActiveAndEnabled)
        {
            StartRoutine(LoadEffect(path, callback));
        }
        else
        {
            // An inactive controller gets no routine, so here the callback runs before the method
            // returns.
            callback?.Invoke(null);
        }
    }

    private static IEnumerator LoadEffect(string? path, Action<SceneObject?>? callback)
    {
        if (string.IsNullOrEmpty(path))
        {
            yield return null;
            callback?.Invoke(null);
            yield break;
        }

        if (!SkillPaths.IsResourceKey(path))
        {
            Log.Error($"Skill effect path '{path}' is not a resource key");
            callback?.Invoke(null);
            yield break;
        }

        var op = ResourceManager.LoadCacheBundleAsync(SkillEffectCache.cache.SkillEffectPool, null, path, ".prefab");
        yield return op;
        var template = op.GetAsset<SceneObject>() ?? SkillPaths.BuiltinTemplate(path);
        callback?.Invoke(template);
    }

    public void PlayEffectWithoutTask(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return;
        }

        LoadSkillEffect(path, PlayFreeEffect);
    }

    private void PlayFreeEffect(SceneObject? template)
    {
        // The load can span frames, so the controller may have died before the template arrives.
        if (template is null || !this.IsAlive())
        {
            return;
        }

        var instance = Instantiate(template);
        // A component already on the copy is reused, so the effect is not driven by two.
        var effect = instance.GetComponent<SkillOtherEffect>() ?? instance.AddComponent<SkillOtherEffect>();
        effect.controller = this;
        effect.m_parentName = "exp_bottom";
        effect.particleMoveWithParent = true;
        effect.StartPlay();
    }

    public void ShakeCompleteCallBack()
    {
        if (Vexa.Client.Cameras.CameraManager.Instance is { } cameras)
        {
            cameras.followEnabled = true;
        }

        RefreshPostion();
    }
}
