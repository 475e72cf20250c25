using System.Numerics;
using Vexa.Engine.Rendering;
using Rl = Raylib_cs.Raylib;

namespace Vexa.Engine.Raylib;

// The scene's render size: with one set, every pass draws into a target of that size, which is then scaled
// into the window keeping its aspect (bars fill the rest) and pointer positions are mapped back into it.
public sealed partial class RaylibBackend
{
    private int _renderWidth;
    private int _renderHeight;
    private Raylib_cs.RenderTexture2D _scene;
    private bool _inScene;

    public void SetRenderSize(int width, int height)
    {
        _renderWidth = Math.Max(0, width);
        _renderHeight = Math.Max(0, height);
        RaylibInput.PointerMap = _renderWidth > 0 && _renderHeight > 0 ? WindowToScene : null;
    }

    private Vector2 WindowToScene(Vector2 window) =>
        RenderFit.MapPointer(window, Rl.GetScreenWidth(), Rl.GetScreenHeight(), _renderWidth, _renderHeight);

    // Image effects read back what was drawn, so a frame with any draws offscreen at the window's size too.
    private void BeginScene(bool offscreen)
    {
        var sized = _renderWidth > 0 && _renderHeight > 0;
        if (!sized && !offscreen)
        {
            return;
        }

        var width = sized ? _renderWidth : Math.Max(1, Rl.GetScreenWidth());
        var height = sized ? _renderHeight : Math.Max(1, Rl.GetScreenHeight());
        if (_scene.Id == 0 || _scene.Texture.Width != width || _scene.Texture.Height != height)
        {
            UnloadSceneTarget();
            _scene = Rl.LoadRenderTexture(width, height);
            Rl.SetTextureFilter(_scene.Texture, Raylib_cs.TextureFilter.Bilinear);
        }

        Rl.BeginTextureMode(_scene);
        Rl.ClearBackground(Raylib_cs.Color.Black);
        _inScene = true;
    }

    private void ResumeScene()
    {
        if (_inScene)
        {
            Rl.BeginTextureMode(_scene);
        }
    }

    private void EndScene()
    {
        if (!_inScene)
        {
            return;
        }

        _inScene = false;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Rl.EndTextureMode();
        int width = _scene.Texture.Width, height = _scene.Texture.Height;
        var (scale, x, y) = RenderFit.Fit(Rl.GetScreenWidth(), Rl.GetScreenHeight(), width, height);

        // Render textures are stored bottom-up: the source height is negative to show them upright.
        var source = new Raylib_cs.Rectangle(0, 0, width, -height);
        var dest = new Raylib_cs.Rectangle(x, y, width * scale, height * scale);
        _record?.Present(_scene.Texture, source, dest);
        Rl.DrawTexturePro(_scene.Texture, source, dest, Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    private void UnloadSceneTarget()
    {
        if (_scene.Id != 0)
        {
            Rl.UnloadRenderTexture(_scene);
            _scene = default;
        }
    }
}
