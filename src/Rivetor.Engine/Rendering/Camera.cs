using System.Numerics;

namespace Rivetor.Engine;

/// <summary>
/// A perspective camera looking along its object's forward (+Z) axis with +Y up. Active cameras draw every frame
/// in increasing <see cref="depth"/>, each only the layers of its <see cref="cullingMask"/>; a camera with a
/// <see cref="targetTexture"/> draws there instead of the screen. Screen points are pixels from the bottom-left
/// corner of the screen (or of the target texture); the projection uses OpenGL clip conventions.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    /// <summary>Drawing order: lower first.</summary>
    public float depth;
    /// <summary>Layers drawn, one bit per layer.</summary>
    public int cullingMask = -1;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);
    /// <summary>Off-screen target; null draws to the screen.</summary>
    public RenderTexture? targetTexture;

    /// <summary>The first active, enabled camera on an object tagged "MainCamera", or null.</summary>
    public static Camera? FindMain(Scene scene)
    {
        var cams = RenderWorld.Of(scene).Cameras;
        Camera? best = null;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (c.gameObject.tag != MainCameraTag) continue;
            if (best == null || c.depth < best.depth) best = c;
        }
        return best;
    }

    /// <summary>Every active, enabled camera of the scene in drawing order.</summary>
    public static List<Camera> AllCameras(Scene scene)
    {
        var list = new List<Camera>(RenderWorld.Of(scene).Cameras.Items);
        SortByDepth(list);
        return list;
    }

    /// <summary>Sorts cameras into drawing order (by depth; stable for equal depths).</summary>
    public static void SortByDepth(List<Camera> list)
        => StableSort.InPlace(list, static (a, b) => a.depth > b.depth);

    protected override void OnEnable() => RenderWorld.Of(scene).Cameras.Add(this);
    protected override void OnDisable() => RenderWorld.Of(scene).Cameras.Remove(this);

    public int pixelWidth => targetTexture?.width ?? Math.Max(1, scene.Screen.Width);
    public int pixelHeight => targetTexture?.height ?? Math.Max(1, scene.Screen.Height);
    public float aspect => (float)pixelWidth / pixelHeight;

    /// <summary>World to camera space; the camera looks down −Z there, as OpenGL expects.</summary>
    public Matrix4x4 worldToCameraMatrix => ViewMatrix(transform.position, transform.rotation);

    /// <summary>Camera space to clip space for <see cref="aspect"/>.</summary>
    public Matrix4x4 projectionMatrix => Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);

    /// <summary>View matrix (row-vector convention) of a camera at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation)
    {
        var r = Vector3.Transform(Vector3.UnitX, rotation);
        var u = Vector3.Transform(Vector3.UnitY, rotation);
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        return new Matrix4x4(
            r.X, u.X, -f.X, 0,
            r.Y, u.Y, -f.Y, 0,
            r.Z, u.Z, -f.Z, 0,
            -Vector3.Dot(r, position), -Vector3.Dot(u, position), Vector3.Dot(f, position), 1);
    }

    /// <summary>OpenGL perspective projection (depth −1 to 1) in row-vector convention.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathUtil.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>
    /// Screen point of a world point: x and y in pixels from the bottom-left, z the distance in front of the
    /// camera along its forward axis (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    /// <summary>Like <see cref="WorldToScreenPoint"/> with x and y from 0 to 1 across the picture.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var t = transform;
        var rel = world - t.position;
        var rot = t.rotation;
        var inv = Quaternion.Inverse(rot);
        var local = Vector3.Transform(rel, inv); // x right, y up, z forward
        float tanHalf = MathF.Tan(fieldOfView * MathUtil.Deg2Rad * 0.5f);
        float z = local.Z;
        float dz = MathF.Abs(z) < 1e-12f ? 1e-12f : z;
        float nx = local.X / (dz * tanHalf * aspect);
        float ny = local.Y / (dz * tanHalf);
        return new Vector3((nx + 1) * 0.5f, (ny + 1) * 0.5f, z);
    }

    /// <summary>The world point at distance <c>screen.Z</c> in front of the camera (along its forward axis) under the pixel (x, y).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var t = transform;
        var rot = t.rotation;
        float tanHalf = MathF.Tan(fieldOfView * MathUtil.Deg2Rad * 0.5f);
        float nx = screen.X / pixelWidth * 2f - 1f;
        float ny = screen.Y / pixelHeight * 2f - 1f;
        var local = new Vector3(nx * tanHalf * aspect * screen.Z, ny * tanHalf * screen.Z, screen.Z);
        return t.position + Vector3.Transform(local, rot);
    }

    /// <summary>The ray from the camera through a pixel, starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    public Ray ScreenPointToRay(Vector3 screen)
    {
        var onNear = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, nearClipPlane));
        return new Ray(onNear, onNear - transform.position);
    }

    /// <summary>The six planes of the view volume (normals inwards, as (n, d) with n·p + d ≥ 0 inside).</summary>
    public Vector4[] FrustumPlanes() => Frustum.Planes(worldToCameraMatrix * projectionMatrix);
}
