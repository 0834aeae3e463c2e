/*
 * Checks how a camera converts between world, viewport and screen coordinates and how it builds
 * rays from screen points. The constructor installs a recording renderer of 1024 by 768, and the
 * expected pixel values are worked out from that size. Ortho and Perspective build cameras with
 * known poses, and Close compares vectors by distance to absorb rounding.
 */
using Engine.Rendering;

namespace Engine.Tests;

public sealed class RenderCameraTests : EngineTest
{
    public RenderCameraTests() { SceneRenderer.InstallRecording(1024, 768); }

    /// <summary>
    /// OrthoSize is half the visible height, so size 5 shows 10 units over 768 pixels: 76.8 pixels
    /// per unit.
    /// </summary>
    static Camera Ortho(float size = 5)
    {
        var obj = new SceneObject("ortho");
        obj.Transform.Position = new Vector3(0, 0, -10);
        var c = obj.AddComponent<Camera>();
        c.OrthoSize = size;
        return c;
    }

    static Camera Perspective()
    {
        var obj = new SceneObject("perspective");
        obj.Transform.Position = new Vector3(2, -1, -30);
        obj.Transform.LocalEulerAngles = new Vector3(10, 20, 5);
        var c = obj.AddComponent<Camera>();
        c.Orthographic = false;
        c.FieldOfView = 30;
        return c;
    }

    static void Close(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// In the last row x is 512 + 1 * 76.8 = 588.8, y is 384 - 2 * 76.8 = 230.4 and depth is -4 +
    /// 10 = 6. Screen y grows upwards from the bottom, and z is the distance in front of the
    /// camera, not a normalised depth.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 512f, 384f, 10f)]
    [InlineData(6.666667f, 5f, 0f, 1024f, 768f, 10f)]
    [InlineData(-6.666667f, -5f, 3f, 0f, 0f, 13f)]
    [InlineData(1f, -2f, -4f, 588.8f, 230.4f, 6f)]
    public void Orthographic_world_to_screen(float x, float y, float z, float sx, float sy, float sz)
    {
        var cam = Ortho();
        Close(new Vector3(sx, sy, sz), cam.WorldToScreen(new Vector3(x, y, z)));
        Close(new Vector3(x, y, z), cam.ScreenToWorld(new Vector3(sx, sy, sz)));
    }

    [Fact]
    public void Perspective_conversions_round_trip_and_meet_the_field_of_view()
    {
        var cam = Perspective();
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(4, 3, 10), new Vector3(-6, 2, -5) })
            Close(p, cam.ScreenToWorld(cam.WorldToScreen(p)), 1e-2f);

        // a point on the upper edge of the view, 10 units in front, lands on the top row
        float d = 10, t = MathF.Tan(15 * MathF.PI / 180);
        // The field of view of 30 degrees is vertical and split evenly about the forward axis, so
        // the upper edge rises by tan(15 degrees) per unit of depth.
        var edge = cam.Transform.Position + cam.Transform.Forward * d + cam.Transform.Up * (d * t);
        var v = cam.WorldToViewport(edge);
        Close(new Vector3(0.5f, 1, d), v);
    }

    [Fact]
    public void Ray_from_screen_starts_on_the_near_plane_and_hits_what_projects_there()
    {
        var cam = Perspective();
        var target = new Vector3(3, 4, 12);
        var s = cam.WorldToScreen(target);
        var ray = cam.RayFromScreen(new Vector2(s.X, s.Y));
        // Projecting the offset onto the forward axis measures depth, which is the near distance
        // for any pixel, whereas the straight-line distance grows towards the corners.
        Assert.Equal(cam.NearClip, Vector3.Dot(ray.Origin - cam.Transform.Position, cam.Transform.Forward), 3);
        var toTarget = Vector3.Normalize(target - ray.Origin);
        Assert.True(Vector3.Dot(toTarget, ray.Direction) > 0.99999f);

        var ortho = Ortho();
        var r = ortho.RayFromScreen(new Vector2(100, 700));
        Close(Vector3.UnitZ, r.Direction);
        // The ray already starts NearClip in front of the camera, so reaching depth 5 takes 5 -
        // NearClip along it.
        Close(ortho.ScreenToWorld(new Vector3(100, 700, 5)), r.GetPoint(5 - ortho.NearClip));
    }

    [Fact]
    public void Viewport_rectangle_and_target_shape_the_conversions()
    {
        var cam = Ortho();
        // The rectangle is x, y, width and height as fractions of the output. The right half
        // starts at pixel 512, so its centre is 512 + 256 = 768.
        cam.Viewport = new Vector4(0.5f, 0, 0.5f, 1);
        Assert.Equal((512, 0, 512, 768), cam.PixelRect);
        Close(new Vector3(768, 384, 10), cam.WorldToScreen(Vector3.Zero));
        Assert.Equal(512f / 768f, cam.Aspect, 5);

        cam.Viewport = new Vector4(0, 0, 1, 1);
        cam.Target = new RenderTexture(200, 100);
        Assert.Equal(2f, cam.Aspect);
        Close(new Vector3(100, 50, 10), cam.WorldToScreen(Vector3.Zero));
        // With an aspect of 1 the view is 5 units to each side, stretched over 200 by 100 pixels,
        // so the world point (5, 5) lands on the top right corner. The set value holds until
        // ResetAspect derives it from the target again.
        cam.Aspect = 1;
        Close(new Vector3(200, 100, 10), cam.WorldToScreen(new Vector3(5, 5, 0)));
        cam.ResetAspect();
        Assert.Equal(2f, cam.Aspect);
    }
}
