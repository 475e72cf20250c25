using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Engine;
using Vexa.Engine.Behaviours;

namespace Vexa.Client.Skills;

/// <summary>Resource keys of the skill road and the reading of timeline assets.</summary>
public static class SkillPaths
{
    /// <summary>
    /// True for a key of the bundle map: relative, forward slashes, no "." or ".." parts. Keys come from script
    /// tables and hit messages, so anything else is refused before it reaches a loader.
    /// </summary>
    public static bool IsResourceKey(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > 260 || key[0] == '/' || key.Contains('\\') || key.Contains(':') || key.Contains('\0'))
        {
            return false;
        }

        foreach (var part in key.Split('/'))
        {
            if (part is "" or "." or "..")
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The timeline an asset load gave: a ready tree, or a text asset read as one (a bad one is logged).</summary>
    public static BehaviourTreeAsset? ToTimeline(object? asset, string name) => asset switch
    {
        BehaviourTreeAsset tree => tree,
        TextAsset text => Parse(name, text.Text),
        _ => null,
    };

    public static BehaviourTreeAsset? Parse(string name, string json)
    {
        try
        {
            return BehaviourTreeAsset.Parse(name, json, Resolver.Instance);
        }
        catch (BehaviourTreeFormatException ex)
        {
            Log.Error(ex.Message);
            return null;
        }
    }

    /// <summary>A template by key outside bundle mode (built-in resources).</summary>
    public static SceneObject? BuiltinTemplate(string key) =>
        AppConst.AssetBundleMode ? null : BuiltinResources.Load<ObjectTemplate>(key) is { } t ? TemplateStore.Park(t) : null;

    /// <summary>Object templates named by timeline parameters, looked up in the bundle map (or the built-in resources).</summary>
    private sealed class Resolver : IAssetResolver
    {
        public static readonly Resolver Instance = new();

        public object? Resolve(string path, Type type)
        {
            if (!IsResourceKey(path))
            {
                Log.Error($"Timeline names '{path}', which is not a resource key");
                return null;
            }

            if (type == typeof(SceneObject))
            {
                var template = ResourceManager.LoadPrefabBundle(path) ?? BuiltinTemplate(path);
                if (template is null)
                {
                    Log.Error("Timeline effect not found: " + path);
                }

                return template;
            }

            return null;
        }
    }
}
