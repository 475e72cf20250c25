using Vexa.Engine;

namespace Vexa.Client.Platform;

/// <summary>The receiver object "(sdk_callback)" for the platform side's messages.</summary>
public partial class SDKCallback : Behaviour
{
    private static readonly object Gate = new();
    private static SDKCallback? _instance;

    /// <summary>Finds or makes the persistent receiver.</summary>
    public static SDKCallback InitCallback()
    {
        lock (Gate)
        {
            if (EngineObject.IsAlive(_instance))
            {
                return _instance!;
            }

            var go = SceneObject.Find("(sdk_callback)") ?? new SceneObject("(sdk_callback)");
            SceneObject.MakePersistent(go);
            _instance = go.GetComponent<SDKCallback>() ?? go.AddComponent<SDKCallback>();
            return _instance;
        }
    }
}
