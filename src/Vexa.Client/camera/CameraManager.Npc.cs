using System.Numerics;
using Vexa.Client.Entities;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Cameras;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

public partial class CameraManager
{
    private SceneObject? _npcGo;
    private Transform? _npcCT;
    private Camera? _npcCamera;
    private GuassBlurEffect? _gbe;

    /// <summary>The NPC talk camera, made on first need.</summary>
    public Camera GetNpcCamer()
    {
        MakeNpcCamera();
        return _npcCamera!;
    }

    private void MakeNpcCamera()
    {
        if (_npcGo is not null && _npcGo.IsAlive())
        {
            return;
        }

        _npcGo = new SceneObject("NpcCamera") { Tag = "GuiCamera" };
        _npcCT = _npcGo.Transform;
        _npcCT.Position = Vector3.Zero;
        _npcCT.Rotation = MathEx.FromEulerDegrees(new Vector3(0, 180, 0));
        _npcCamera = _npcGo.AddComponent<Camera>();
        _npcCamera.ClearFlags = CameraClearFlags.SolidColor;
        _npcCamera.FieldOfView = 15f;
        _npcCamera.UseOcclusionCulling = false;
        _npcCamera.AllowHDR = false;
        _npcCamera.Depth = 5f;
        _npcCamera.CullingMask = 0;
        SetSceneLayers(_npcCamera);
        CameraUtil.ShowLayerName(_npcCamera, "Npc", "EntityBase");
        _gbe = _npcGo.AddComponent<GuassBlurEffect>();
        _gbe.useType = AfterScreenManager.EffectUseType.NPCCamera;
        _gbe.shader = PostEffectBase.FindShader(BlurShaderName);
        SceneObject.MakePersistent(_npcGo);
        Letterbox(_npcCamera);
        _npcGo.SetActive(false);
    }

    public void SetNpcCameraData(Vector3 pos, float fieldOfView, Vector3 rotate, bool isHero, float nearClipPlane)
    {
        MakeNpcCamera();
        var camera = _npcCamera!;
        camera.FieldOfView = fieldOfView;
        camera.NearClipPlane = nearClipPlane;
        _npcCT!.Rotation = MathEx.FromEulerDegrees(rotate);
        _npcCT.Position = pos;
        camera.CullingMask = 0;
        string layer;
        if (isHero)
        {
            SetHeroAfterPost(camera);
            layer = "MainRole";
        }
        else
        {
            SetHeroAfterPost(null);
            layer = "Npc";
        }

        SetSceneLayers(camera);
        CameraUtil.ShowLayerName(camera, layer, "EntityBase");
    }

    public void EnableNpcCameraModel(bool enable)
    {
        MakeNpcCamera();
        _npcGo!.SetActive(enable);
        EnableNpcTalkModel(enable);
        if (LightFace.Get is { } shadows)
        {
            shadows.SceneObject.SetActive(!enable);
        }

        RoleManager.Instance?.UpdateAllEntityVisiable();
        AfterScreenManager.Existing?.EnableAfterScreen(AfterScreenManager.EventType.GuassBlur, enable, AfterScreenManager.EffectUseType.NPCCamera);
        if (enable)
        {
            if (mainCamera is { } main)
            {
                main.CullingMask = 0;
            }

            SetCurrentSceneCamera(_npcCamera);
        }
        else
        {
            _npcCT!.Rotation = Quaternion.Identity;
            _npcCT.Position = Vector3.Zero;
            SetHeroAfterPost(null);
            onDefaultSceneCamera();
        }
    }

    public void EnableNpcTalkModel(bool enable)
    {
        if (PanelManager.Instance is not { } panels)
        {
            return;
        }

        if (enable)
        {
            panels.SetUILayerState(EPanelType.TalkUI);
        }
        else
        {
            panels.SetUILayerState(panels.UiState == EPanelType.PlotUI ? EPanelType.PlotUI : EPanelType.NormalUI);
        }
    }

    // The main role stays crisp in front of the blurred talk view: its after-effect drawing goes to that camera.
    private static void SetHeroAfterPost(Camera? camera)
    {
        if (RoleManager.Instance?.mainRole is not MainRole hero)
        {
            return;
        }

        if (camera is not null)
        {
            hero.OpenRenderAfterPostEffect(camera);
        }
        else
        {
            hero.CloseRenderAfterPostEffect();
        }
    }
}
