/*
 * Shows the projector shadow texture on a raw image and a text readout beside it, both refreshed
 * from Update. Update takes the current LightFace manager, rebinds the image when the manager or
 * the texture object changes, then builds the text with Readout. The log gets a line on rebinding
 * and when the counts change, not on every frame.
 */
using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.DevTools;

/// <summary>
/// Shadow readout: shows the projector shadows' render texture and five lines about them (caster and
/// receiver counts, the shadow camera's planes, layers, position and rotation).
/// </summary>
public sealed class TestProjectorShadow : Behaviour
{
    public RawImage? ShaderTarget;
    public Text? Info;

    private LightFace? _bound;
    private Texture? _shown;
    private string _counts = string.Empty;
    private bool _missingLogged;

    /// <summary>The five lines of the readout for a shadow manager and its shadow camera.</summary>
    public static string Readout(int projectors, int receivers, Camera? camera)
    {
        // Without a camera the counts are the whole readout, for example "p:2,r:5".
        if (camera is null)
        {
            return string.Format("p:{0},r:{1}", projectors, receivers);
        }

        var layers = Enum.GetNames<ELayer>().Where(name => CameraUtil.IsLayerName(camera, name));
        var t = camera.Transform;
        // The counts have to stay on the first line, because Update splits the text there to
        // decide whether to log.
        return string.Join("\n",
            string.Format("p:{0},r:{1}", projectors, receivers),
            FormattableString.Invariant($"n:{camera.NearClipPlane} f:{camera.FarClipPlane}"),
            string.Join("|", layers),
            Format(t.LocalPosition),
            Format(t.LocalRotation));
    }

    protected override void Update()
    {
        if (LightFace.Get is not { } manager)
        {
            if (!_missingLogged)
            {
                // This flag is not reset, so a manager that comes and goes is warned about once
                // per component.
                _missingLogged = true;
                Log.Warning("TestProjectorShadow: no shadow manager; the readout stays as it is");
            }

            return;
        }

        var texture = LightFace.ShadowTexture?._RenderTexture;
        // Compared by reference, so a recreated texture of the same size is still rebound. _bound
        // starts null, which makes the first pass with a manager bind.
        if (!ReferenceEquals(manager, _bound) || !ReferenceEquals(texture, _shown))
        {
            _bound = manager;
            _shown = texture;
            if (EngineObject.IsAlive(ShaderTarget))
            {
                ShaderTarget!.Texture = texture;
            }

            Log.Info($"TestProjectorShadow: showing the shadow texture of {manager.SceneObject.Name}"
                + (texture is null ? " (none yet)" : $" ({texture.Width}x{texture.Height})"));
        }

        var text = Readout(LightFace.ShadowProjectors.Count, LightFace.ShadowReceivers.Count, LightFace.ProCamera?.TargetCamera);
        if (EngineObject.IsAlive(Info))
        {
            Info!.Value = text;
        }

        // Camera movement changes the text on screen but not this line, so it does not flood the
        // log.
        var counts = text.Split('\n')[0];
        if (counts != _counts)
        {
            _counts = counts;
            Log.Info("TestProjectorShadow: " + text.Replace("\n", " / ", StringComparison.Ordinal));
        }
    }

    private static string Format(Vector3 v) => FormattableString.Invariant($"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})");

    private static string Format(Quaternion q) => FormattableString.Invariant($"({q.X:0.00000}, {q.Y:0.00000}, {q.Z:0.00000}, {q.W:0.00000})");
}
