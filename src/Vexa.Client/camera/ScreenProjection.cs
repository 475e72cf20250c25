using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Cameras;

/// <summary>
/// One camera's world-to-screen mapping, worked out again only when the camera, its placement, its lens, its
/// viewport or the screen changed. The name plates project a few hundred points a frame through the same
/// camera; a fresh <see cref="Camera.WorldToScreenPoint"/> inverts the camera's matrix and asks the screen its
/// size on every call. The points come out exactly as that call gives them.
/// </summary>
public sealed class ScreenProjection
{
    private EngineHost? _host;
    private RenderSystem? _render;
    private Camera? _camera;

    // What the mapping was worked out from.
    private Vector3 _position;
    private Quaternion _rotation;
    private float _fieldOfView;
    private float _orthographicSize;
    private bool _orthographic;
    private Rect _viewport;
    private RenderTexture? _texture;
    private int _textureWidth;
    private int _textureHeight;
    private int _screenWidth;
    private int _screenHeight;

    private Matrix4x4 _worldToCamera;
    private Vector2 _half;
    private Rect _pixels;

    /// <summary>The camera last tracked, while it is alive.</summary>
    public Camera? Camera => EngineObject.IsAlive(_camera) ? _camera : null;

    /// <summary>The screen width in pixels when the camera was last tracked.</summary>
    public int ScreenWidth => _screenWidth;

    /// <summary>Brings the mapping up to date with <paramref name="camera"/>; false (nothing kept) without a live camera.</summary>
    public bool Track(Camera? camera)
    {
        if (camera is null || !camera.IsAlive())
        {
            _camera = null;
            return false;
        }

        var host = EngineHost.Current;
        if (!ReferenceEquals(host, _host))
        {
            _host = host;
            _render = RenderSystem.Current;
            _camera = null;
        }

        var backend = _render!.Backend;
        var screenWidth = backend.ScreenWidth;
        var screenHeight = backend.ScreenHeight;
        var texture = camera.TargetTexture;
        var transform = camera.Transform;
        var position = transform.Position;
        var rotation = transform.Rotation;
        if (ReferenceEquals(camera, _camera)
            && screenWidth == _screenWidth && screenHeight == _screenHeight
            && ReferenceEquals(texture, _texture)
            && (texture is null || (texture.Width == _textureWidth && texture.Height == _textureHeight))
            && position == _position && rotation == _rotation
            && camera.FieldOfView == _fieldOfView && camera.Orthographic == _orthographic
            && camera.OrthographicSize == _orthographicSize && camera.Rect == _viewport)
        {
            return true;
        }

        _camera = camera;
        _screenWidth = screenWidth;
        _screenHeight = screenHeight;
        _texture = texture;
        _textureWidth = texture?.Width ?? 0;
        _textureHeight = texture?.Height ?? 0;
        _position = position;
        _rotation = rotation;
        _fieldOfView = camera.FieldOfView;
        _orthographic = camera.Orthographic;
        _orthographicSize = camera.OrthographicSize;
        _viewport = camera.Rect;

        // The camera's own conversions, taken once.
        _worldToCamera = camera.WorldToCameraMatrix;
        _pixels = camera.PixelRect;
        _half = Camera.HalfExtentOf(_orthographic, _orthographicSize, _fieldOfView, camera.Aspect);
        return true;
    }

    /// <summary>The screen point of a world point through the camera last tracked (as <see cref="Camera.WorldToScreenPoint"/>).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Camera.CameraToViewport(Vector3.Transform(world, _worldToCamera), _half, _orthographic);
        var r = _pixels;
        return new Vector3(r.X + (v.X * r.Width), r.Y + (v.Y * r.Height), v.Z);
    }
}
