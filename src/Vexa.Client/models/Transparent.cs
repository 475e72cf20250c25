/*
 * Swaps the material on this object's renderer to the cutout shader and fades it, then undoes both
 * on request or on destruction. The shader name itself serves as the state flag, so repeated calls
 * in either direction do nothing.
 */
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Models;

/// <summary>Turns its object's material see-through and back; destruction always restores it.</summary>
public class Transparent : Behaviour
{
    public const string CutoutShader = "Custom/Transparent/Cutout/Soft Edge Unlit";

    public string defaultShaderName = string.Empty;

    public void InvokeTranparent()
    {
        var material = GetComponent<Renderer>()?.Material;
        if (material is null)
        {
            return;
        }

        // Already see-through: the shader to go back to stays the one recorded first.
        if (material.ShaderName == CutoutShader)
        {
            return;
        }

        defaultShaderName = material.ShaderName;
        if (Shader.Find(CutoutShader) is { } cutout)
        {
            material.Shader = cutout;
        }
        else
        {
            // Setting the name even when the shader isn't found lets the name checks still
            // recognize the switched state.
            material.ShaderName = CutoutShader;
        }

        var c = material.GetColor("_Color");
        // Colours at alpha 0.3 or below are already faint and keep their value.
        if (c.A > 0.3f)
        {
            material.SetColor("_Color", c.WithAlpha(0.2f));
        }
    }

    public void CancelTransparent()
    {
        // Also makes cancelling harmless when nothing was switched, as happens when OnDestroy runs
        // on an untouched object.
        if (!EngineObject.IsAlive(SceneObject) || GetComponent<Renderer>()?.Material is not { } material || material.ShaderName != CutoutShader)
        {
            return;
        }

        if (Shader.Find(defaultShaderName) is { } original)
        {
            material.Shader = original;
        }
        else
        {
            material.ShaderName = defaultShaderName;
        }

        material.SetColor("_Color", material.GetColor("_Color").WithAlpha(1f));
    }

    protected override void OnDestroy() => CancelTransparent();
}
