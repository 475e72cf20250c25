using System.Numerics;

namespace Vexa.Engine.Rendering;

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);
}

/// <summary>Conversions between world, viewport and screen coordinates (screen origin bottom-left, in pixels).</summary>
public sealed partial class Camera
{
    /// <summary>Width and height of what the camera draws into.</summary>
    public Vector2 TargetSize => TargetTexture is { } t ? new Vector2(t.Width, t.Height) : new Vector2(Screen.Width, Screen.Height);

    /// <summary>The viewport in pixels of the target.</summary>
    public Rect PixelRect
    {
        get
        {
            var size = TargetSize;
            var x0 = Math.Clamp(Rect.XMin, 0f, 1f) * size.X;
            var y0 = Math.Clamp(Rect.YMin, 0f, 1f) * size.Y;
            var x1 = Math.Clamp(Rect.XMax, 0f, 1f) * size.X;
            var y1 = Math.Clamp(Rect.YMax, 0f, 1f) * size.Y;
            return new Rect(x0, y0, Math.Max(0f, x1 - x0), Math.Max(0f, y1 - y0));
        }
    }

    public int PixelWidth => (int)PixelRect.Width;

    public int PixelHeight => (int)PixelRect.Height;

    /// <summary>Viewport width over height.</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>World to camera space: x right, y up, z forward (the camera's scale is ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to clip space (row vectors, clip z from 0 at the near plane to w at the far plane).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var near = Math.Max(0.001f, NearClipPlane);
            var far = Math.Max(near + 0.01f, FarClipPlane);
            var half = HalfExtent;
            if (Orthographic)
            {
                return new Matrix4x4(
                    1f / half.X, 0, 0, 0,
                    0, 1f / half.Y, 0, 0,
                    0, 0, 1f / (far - near), 0,
                    0, 0, -near / (far - near), 1);
            }

            return new Matrix4x4(
                1f / half.X, 0, 0, 0,
                0, 1f / half.Y, 0, 0,
                0, 0, far / (far - near), 1,
                0, 0, -near * far / (far - near), 0);
        }
    }

    /// <summary>Half extents of the view at distance 1 (perspective) or of the whole view (orthographic).</summary>
    private Vector2 HalfExtent => HalfExtentOf(Orthographic, OrthographicSize, FieldOfView, Aspect);

    /// <summary>Half extents of a view with these lens settings (as the camera's own conversions use them).</summary>
    public static Vector2 HalfExtentOf(bool orthographic, float orthographicSize, float fieldOfView, float aspect)
    {
        var halfHeight = orthographic ? orthographicSize : MathF.Tan(fieldOfView * MathEx.Deg2Rad / 2f);
        return new Vector2(halfHeight * aspect, halfHeight);
    }

    /// <summary>Viewport point (0..1 across the viewport) with z the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world) =>
        CameraToViewport(Vector3.Transform(world, WorldToCameraMatrix), HalfExtent, Orthographic);

    /// <summary>Viewport point of a point in camera space, for a view of these half extents.</summary>
    public static Vector3 CameraToViewport(Vector3 p, Vector2 half, bool orthographic)
    {
        Vector2 ndc;
        if (orthographic)
        {
            ndc = new Vector2(p.X / half.X, p.Y / half.Y);
        }
        else
        {
            var z = MathF.Abs(p.Z) < 1e-6f ? 1e-6f : p.Z;
            ndc = new Vector2(p.X / (z * half.X), p.Y / (z * half.Y));
        }

        return new Vector3((ndc.X + 1f) / 2f, (ndc.Y + 1f) / 2f, p.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + (v.X * r.Width), r.Y + (v.Y * r.Height), v.Z);
    }

    /// <summary>World point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var half = HalfExtent;
        var ndc = new Vector2((viewport.X * 2f) - 1f, (viewport.Y * 2f) - 1f);
        var local = Orthographic
            ? new Vector3(ndc.X * half.X, ndc.Y * half.Y, viewport.Z)
            : new Vector3(ndc.X * half.X * viewport.Z, ndc.Y * half.Y * viewport.Z, viewport.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(
            r.Width > 0 ? (screen.X - r.X) / r.Width : 0f,
            r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0f,
            screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + (viewport.X * r.Width), r.Y + (viewport.Y * r.Height), viewport.Z);
    }

    /// <summary>The ray from the near plane through a screen point.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var v = ScreenToViewportPoint(screen);
        var near = ViewportToWorldPoint(new Vector3(v.X, v.Y, NearClipPlane));
        var far = ViewportToWorldPoint(new Vector3(v.X, v.Y, Math.Max(NearClipPlane + 1f, FarClipPlane)));
        return new Ray(near, Vector3.Normalize(far - near));
    }
}
