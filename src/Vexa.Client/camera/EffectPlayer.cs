using System.Numerics;
using Vexa.Client.Models;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Cameras;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// A light effect drawn as one additive mesh (a flat ring on the ground or a billboard quad facing the camera):
/// the stand-in for a particle system, with its renderer, sorting order and an own material for its colour.
/// It pulses while shown; the object's lifetime is left to <see cref="Vexa.Client.Data.AutoDestroy"/>.
/// </summary>
public class EffectPlayer : Behaviour
{
    /// <summary>"ring" (flat, on the ground) or "billboard" (faces the camera).</summary>
    public string shape = "ring";

    /// <summary>Colour as red, green, blue, alpha from 0 to 1.</summary>
    public Vector4 tint = new(1f, 0.8f, 0.3f, 1f);

    private Color color => new(tint.X, tint.Y, tint.Z, tint.W);

    /// <summary>Edge of the mesh in units.</summary>
    public float size = 1f;

    /// <summary>Pulses per second; 0 keeps the colour steady.</summary>
    public float pulse = 1f;

    public int sortingOrder;

    private MeshRenderer? _renderer;
    private Material? _material;
    private float _t;
    private bool _visible = true;

    public MeshRenderer? Renderer => _renderer;

    protected override void Awake()
    {
        var body = new SceneObject("effect_mesh");
        body.Layer = SceneObject.Layer;
        body.Transform.SetParent(Transform, worldPositionStays: false);
        var mesh = shape == "billboard" ? PrimitiveMeshes.Quad() : PrimitiveMeshes.Disc();
        RuntimeAssets.Track(mesh, body);
        body.AddComponent<MeshFilter>().Mesh = mesh;
        if (shape != "billboard")
        {
            body.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
        }

        body.Transform.LocalScale = new Vector3(size, size, size);
        _renderer = body.AddComponent<MeshRenderer>();
        _material = Shader.Find(ModelShaders.TexturedAdd) is { } add ? new Material(add) : new Material();
        _material.Name = SceneObject.Name + "_fx";
        RuntimeAssets.Track(_material, body);
        _material.SetColor("_TintColor", color);
        _material.SetColor("_Color", color);
        if (shape == "billboard")
        {
            // A glow, not a lit card: the soft dot the particles use fades it out towards the edges.
            _material.MainTexture = EffectTextures.Load(EffectTextures.ParticleDot);
        }

        _renderer.SharedMaterials = new[] { _material };
        _renderer.SortingOrder = sortingOrder;
        _renderer.ShadowCastingMode = ShadowCastingMode.Off;
    }

    protected override void OnEnable() => _t = 0f;

    public void SetVisible(bool visible)
    {
        _visible = visible;
        if (_renderer is not null && _renderer.IsAlive())
        {
            _renderer.Enabled = visible;
        }
    }

    protected override void LateUpdate()
    {
        if (_renderer is null || !_renderer.IsAlive() || !_visible)
        {
            return;
        }

        _t += Time.DeltaTime;
        if (pulse > 0f && _material is not null)
        {
            var k = 0.65f + (0.35f * MathF.Sin(_t * pulse * MathF.Tau));
            _material.SetColor("_TintColor", new Color(color.R * k, color.G * k, color.B * k, color.A));
        }

        if (shape == "billboard" && Camera.Main is { } cam)
        {
            var t = _renderer.Transform;
            t.Rotation = cam.Transform.Rotation;
        }
    }
}
