using Vexa.Engine;
using EngineCamera = Vexa.Engine.Rendering.Camera;

namespace Vexa.Client.Cameras;

/// <summary>The camera service: the scene's main camera. A set camera wins; otherwise the camera tagged "MainCamera".</summary>
public sealed class CameraManager
{
    private static CameraManager? _instance;
    private EngineCamera? _mainCamera;

    static CameraManager()
    {
        EngineHost.Created += _ => _instance = null;
    }

    public static CameraManager Instance => _instance ??= new CameraManager();

    public static CameraManager GetInstance() => Instance;

    /// <summary>The scene's main camera; none before one exists.</summary>
    public EngineCamera? mainCamera
    {
        get => EngineObject.IsAlive(_mainCamera) ? _mainCamera : EngineCamera.Main;
        set => _mainCamera = value;
    }
}
