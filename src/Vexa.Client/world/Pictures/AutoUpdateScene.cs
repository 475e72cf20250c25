using Vexa.Client.Core;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.World;

/// <summary>Fits the update scene's main camera to the design size when it is created.</summary>
public class AutoUpdateScene : Behaviour
{
    protected override void Awake()
    {
        if (ScreenFit.Current() is not { } fit || Camera.Main is not { } camera)
        {
            return;
        }

        Util.AutoAdjustCameraRect(camera, fit.scaleWidth, fit.scaleHeight, fit.designWidth, fit.designHeight);
    }
}
