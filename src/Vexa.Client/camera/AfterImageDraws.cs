using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Cameras;

/// <summary>
/// The command lists that draw copies of a character's renderers after a camera's image effects, shared by the
/// highlighter and the crisp-over-post-effects component.
/// </summary>
internal static class AfterImageDraws
{
    /// <summary>The chosen camera while it lives, else the main one.</summary>
    public static Camera? Target(Camera? chosen) => chosen is { } c && c.IsAlive() ? c : Camera.Main;

    /// <summary>A list named <paramref name="name"/> that draws the renderer with the copy, added to the camera.</summary>
    public static void Add(Camera? camera, string name, Renderer renderer, Material copy, int pass,
        List<Material> copies, List<CommandBuffer> buffers)
    {
        copies.Add(copy);
        var buffer = new CommandBuffer { Name = name };
        buffer.DrawRenderer(renderer, copy, 0, pass);
        camera?.AddCommandBuffer(CameraEvent.AfterImageEffects, buffer);
        buffers.Add(buffer);
    }

    /// <summary>Destroys every copy and takes the lists off the camera they went to, when it still lives.</summary>
    public static void Remove(Camera? attached, List<Material> copies, List<CommandBuffer> buffers)
    {
        foreach (var copy in copies)
        {
            EngineObject.DestroyImmediate(copy);
        }

        copies.Clear();
        foreach (var buffer in buffers)
        {
            if (attached is { } camera && camera.IsAlive())
            {
                camera.RemoveCommandBuffer(CameraEvent.AfterImageEffects, buffer);
            }

            buffer.Dispose();
        }

        buffers.Clear();
    }
}
