using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Client.Entities;
using Vexa.Client.Tests.Entities;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.Cameras;

/// <summary>
/// The entity world with the camera settings of the sample set, the stage camera set up, synthetic input and a
/// main role at the origin with its rig; <see cref="House"/> puts a wall tagged "House" where asked.
/// </summary>
internal sealed class CameraWorld : IDisposable
{
    public CameraWorld(bool withHero = true)
    {
        World = new EntityWorld();
        CameraSetup.Attach();
        Input.Source = Touches;
        var m = Manager;
        m.cameraFov = 40;
        m.cameraRotateAngle = MathEx.FromEulerDegrees(30, 0, 0);
        m.cameraOffsetY = 2;
        m.cameraOffsetYMin = 1;
        m.cameraOffsetYMax = 3;
        m.cameraDistance = 10;
        m.cameraDistanceMin = 6;
        m.cameraDistanceMax = 16;
        m.xAngleMin = 10;
        m.xAngleMax = 60;
        m.TwoDCameraAngle = new Vector3(30, 0, 0);
        m.TwoDOffsetY = 2;
        m.TwoDDistance = 10;
        m.SetUpMainCamera();
        if (withHero)
        {
            World.Registry.AddEntityToScene(EntityWorld.Self("me", 0, 0));
            World.Frames(6);

            // The fixture's hero template carries no input; the product's does.
            Hero.moveCtrl ??= Hero.SceneObject.AddComponent<Vexa.Client.Movement.MoveController>();
            World.Frames(1);
        }
    }

    public EntityWorld World { get; }

    public SyntheticInput Touches { get; } = new();

    public CameraManager Manager => CameraManager.Instance!;

    public CameraFollow Rig => Manager.cf!;

    public CameraZoom Zoom => Rig.SceneObject.GetComponent<CameraZoom>()!;

    public MainRole Hero => (MainRole)RoleManager.Instance!.mainRole!;

    public Vexa.Engine.Rendering.Camera Main => Manager.mainCamera!;

    public void Frames(int n = 1) => World.Frames(n);

    public SceneObject House(Vector3 at, Vector3 size, string tag = "House")
    {
        var obj = new SceneObject("House") { Tag = tag };
        obj.Transform.Position = at;
        obj.AddComponent<Vexa.Engine.Physics.BoxCollider>().size = size;
        return obj;
    }

    public void Dispose()
    {
        Input.Source = new NullInput();
        World.Dispose();
    }
}
