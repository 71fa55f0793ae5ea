/*
 * The camera's mappings between world and screen are tested against one another and against values
 * worked out by hand, over poses with pitch, yaw, roll and different fields of view. Screen points
 * hold pixels in X and Y and the distance along the camera's forward axis in Z. Further tests
 * check the projection matrix, the size of a target texture, the choice of the main camera and the
 * frustum test used to drop boxes out of view.
 */
using System.Numerics;

namespace Rivetor.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Each camera gets its own scene, whose options set the screen size. The default of 1280 by
    /// 720 is what the pixel values in the tests are based on, such as 640 and 360 for the centre.
    /// Angles are in degrees.
    /// </summary>
    private static Camera MakeCamera(Vector3 pos, Vector3 euler, float fov, int w = 1280, int h = 720)
    {
        var scene = new Scene(new SceneOptions { ScreenWidth = w, ScreenHeight = h });
        var go = scene.CreateObject("cam");
        go.transform.position = pos;
        go.transform.eulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = fov;
        return cam;
    }

    /// <summary>
    /// The fourth pose looks almost straight down, where yaw and roll nearly fall together, and the
    /// third and fifth add a roll, which would reveal a mix-up of the screen axes.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> Poses => new()
    {
        { Vector3.Zero, Vector3.Zero, 60f },
        { new Vector3(3, 5, -10), new Vector3(20, 35, 0), 60f },
        { new Vector3(-7, 2, 4), new Vector3(-10, 200, 15), 35f },
        { new Vector3(0, 40, 0), new Vector3(89, 0, 0), 90f },
        { new Vector3(1, 1, 1), new Vector3(0, 270, -30), 20f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Screen_to_world_and_back_returns_the_same_pixel(Vector3 pos, Vector3 euler, float fov)
    {
        var cam = MakeCamera(pos, euler, fov);
        // The pixels include the corner at the origin, the centre and the opposite corner, each at
        // another distance.
        foreach (var px in new[] { new Vector3(0, 0, 1), new Vector3(640, 360, 5), new Vector3(1279, 719, 30), new Vector3(100, 600, 250) })
        {
            var world = cam.ScreenToWorldPoint(px);
            var back = cam.WorldToScreenPoint(world);
            Assert.Equal(px.X, back.X, 2);
            Assert.Equal(px.Y, back.Y, 2);
            Assert.Equal(px.Z, back.Z, 3);
            // The distance is measured along the camera's forward axis.
            Assert.Equal(px.Z, Vector3.Dot(world - cam.transform.position, cam.transform.forward), 3);
        }
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_ray_through_a_pixel_passes_through_the_points_under_it(Vector3 pos, Vector3 euler, float fov)
    {
        var cam = MakeCamera(pos, euler, fov);
        var px = new Vector2(300, 500);
        var ray = cam.ScreenPointToRay(px);
        // A unit direction makes GetPoint take real distances, so the loop below tests points 1,
        // 10 and 500 units along the ray.
        Assert.Equal(1f, ray.direction.Length(), 4);
        // It starts on the near plane under the pixel and points away from the camera.
        var o = cam.WorldToScreenPoint(ray.origin);
        Assert.Equal(px.X, o.X, 2);
        Assert.Equal(px.Y, o.Y, 2);
        Assert.Equal(cam.nearClipPlane, o.Z, 3);
        foreach (var d in new[] { 1f, 10f, 500f })
        {
            var p = cam.WorldToScreenPoint(ray.GetPoint(d));
            // One decimal instead of two, since the error grows with large coordinates.
            Assert.Equal(px.X, p.X, 1);
            Assert.Equal(px.Y, p.Y, 1);
        }
        Assert.True(Vector3.Dot(ray.direction, cam.transform.forward) > 0);
    }

    [Fact]
    public void Screen_space_has_its_origin_bottom_left_with_y_up_and_x_to_the_camera_right()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero, 60f);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(640, centre.X, 3);
        Assert.Equal(360, centre.Y, 3);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 10)).X > 640);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 10)).Y > 360);
        // The top edge of the picture is half the vertical field of view above the axis.
        float top = 10f * MathF.Tan(30f * MathUtil.Deg2Rad);
        Assert.Equal(720, cam.WorldToScreenPoint(new Vector3(0, top, 10)).Y, 2);
        // A negative Z is how a caller can tell a point behind the camera.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0);
    }

    [Fact]
    public void The_projection_matrix_agrees_with_the_screen_mapping()
    {
        var cam = MakeCamera(new Vector3(2, 3, -4), new Vector3(15, 40, 5), 50f);
        // View comes before projection because vectors are rows, the order Vector4.Transform
        // applies.
        var vp = cam.worldToCameraMatrix * cam.projectionMatrix;
        var p = new Vector3(4, 2, 6);
        var clip = Vector4.Transform(new Vector4(p, 1), vp);
        // Dividing by W gives coordinates from -1 to 1, which the lines below stretch to pixels: 0
        // becomes 640 across and 360 up.
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        var s = cam.WorldToScreenPoint(p);
        Assert.Equal((ndc.X + 1) * 0.5f * 1280, s.X, 1);
        Assert.Equal((ndc.Y + 1) * 0.5f * 720, s.Y, 1);
        // Near maps to −1 and far to +1 in depth.
        var near = cam.ScreenToWorldPoint(new Vector3(100, 100, cam.nearClipPlane));
        var far = cam.ScreenToWorldPoint(new Vector3(100, 100, cam.farClipPlane));
        var cn = Vector4.Transform(new Vector4(near, 1), vp);
        var cf = Vector4.Transform(new Vector4(far, 1), vp);
        Assert.Equal(-1f, cn.Z / cn.W, 3);
        Assert.Equal(1f, cf.Z / cf.W, 3);
    }

    [Fact]
    public void A_target_texture_sets_the_pixel_size()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero, 60f);
        cam.targetTexture = new RenderTexture(200, 100);
        // A point on the axis lands at the centre of the 200 by 100 texture, although the screen
        // of the scene is still 1280 by 720.
        var s = cam.WorldToScreenPoint(new Vector3(0, 0, 3));
        Assert.Equal(100, s.X, 3);
        Assert.Equal(50, s.Y, 3);
    }

    [Fact]
    public void The_main_camera_is_found_by_its_tag_among_active_enabled_cameras()
    {
        var scene = new Scene();
        var other = scene.CreateObject("other").AddComponent<Camera>();
        // An untagged camera is not taken as a substitute, even when it is the only one.
        Assert.Null(Camera.FindMain(scene));
        var mainObj = scene.CreateObject("main");
        mainObj.tag = "MainCamera";
        var main = mainObj.AddComponent<Camera>();
        Assert.Same(main, Camera.FindMain(scene));
        main.enabled = false;
        Assert.Null(Camera.FindMain(scene));
        main.enabled = true;
        mainObj.SetActive(false);
        Assert.Null(Camera.FindMain(scene));
        mainObj.SetActive(true);
        Assert.Same(main, Camera.FindMain(scene));
        // Both cameras are active and enabled again by now, so both are listed.
        Assert.Equal(2, Camera.AllCameras(scene).Count);
        other.depth = 5;
        // The list is ordered by rising depth. This camera was created first, so its place at the
        // end comes from its depth of 5.
        Assert.Same(other, Camera.AllCameras(scene)[^1]);
    }

    [Fact]
    public void Frustum_test_keeps_boxes_in_view_and_drops_those_behind_or_beyond_far()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero, 60f);
        // The planes are taken once and serve all the boxes, as the camera doesn't move.
        var planes = cam.FrustumPlanes();
        Assert.True(Frustum.Intersects(planes, new Bounds(new Vector3(0, 0, 10), Vector3.One)));
        Assert.False(Frustum.Intersects(planes, new Bounds(new Vector3(0, 0, -10), Vector3.One)));
        Assert.False(Frustum.Intersects(planes, new Bounds(new Vector3(0, 0, 2000), Vector3.One)));
        // At distance 10 the view reaches about 10.26 to each side (5.77 * 16 / 9), so x = 100 is
        // far outside. The last box has its centre 0.4 beyond that edge, and a test of centres
        // alone would wrongly drop it.
        Assert.False(Frustum.Intersects(planes, new Bounds(new Vector3(100, 0, 10), Vector3.One)));
        // A box straddling the edge of the view is kept.
        Assert.True(Frustum.Intersects(planes, new Bounds(new Vector3(10f * MathF.Tan(30f * MathUtil.Deg2Rad) * 1280f / 720f + 0.4f, 0, 10), Vector3.One)));
    }
}
