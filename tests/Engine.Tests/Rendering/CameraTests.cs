/*
 * Pins down the camera's conversions between world, screen and viewport space, and the choice of
 * the main camera. The tests start an engine at a known resolution, place a camera with
 * RenderTestKit and compare projected points with hand-worked positions, or send them there and
 * back. Screen coordinates are pixels from the bottom left, with z holding the depth along the
 * camera's forward. The engine is created before the camera and disposed at the end of each test.
 */
using System;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Compares by distance rather than per component, so for screen points one tolerance covers
    /// pixels in x and y and world units in z.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(false, 17f)]
    [InlineData(true, 0f)]
    [InlineData(true, -30f)]
    public void ScreenAndWorldPointsRoundTripAtEveryDepth(bool ortho, float zRotation)
    {
        using var e = new TestEngine(1280, 720);
        var cam = RenderTestKit.AddCamera(new Vector3(1.5f, -2f, -10f), ortho);
        // Rolling the camera about its own forward axis leaves depth unchanged but mixes x and y,
        // which catches a conversion that ignores rotation.
        cam.transform.rotation = Quaternion.Euler(0f, 0f, zRotation);
        foreach (var depth in new[] { 0.5f, 10f, 37f })
            foreach (var (x, y) in new[] { (0f, 0f), (640f, 360f), (1180f, 90f), (37f, 700f) })
            {
                var screen = new Vector3(x, y, depth);
                var world = cam.ScreenToWorldPoint(screen);
                Near(screen, cam.WorldToScreenPoint(world), 0.02f);
                // The depth is the distance along the camera's forward.
                Assert.Equal(depth, Vector3.Dot(world - cam.transform.position, cam.transform.forward), 3);
            }
    }

    [Fact]
    public void PerspectiveFieldOfViewIsVerticalAndOriginIsBottomLeft()
    {
        using var e = new TestEngine(1280, 720);
        var cam = RenderTestKit.AddCamera(new Vector3(0f, 0f, -10f));
        // Half the view height at depth 10 for a 60 degree vertical field: 10 * tan(30°) is about
        // 5.77 units, which must reach the top edge at y = 720.
        float half = 10f * MathF.Tan(30f * Mathf.Deg2Rad);
        Near(new Vector3(640f, 720f, 10f), cam.WorldToScreenPoint(new Vector3(0f, half, 0f)), 0.05f);
        Near(new Vector3(640f, 0f, 10f), cam.WorldToScreenPoint(new Vector3(0f, -half, 0f)), 0.05f);
        // The horizontal extent follows from the aspect ratio: 5.77 * 1280 / 720 is about 10.26
        // units, landing on the right edge at x = 1280.
        Near(new Vector3(1280f, 360f, 10f), cam.WorldToScreenPoint(new Vector3(half * 1280f / 720f, 0f, 0f)), 0.05f);
        Near(new Vector3(0f, 0f, 0f), cam.ScreenToWorldPoint(new Vector3(640f, 360f, 10f)), 1e-4f);
        Near(new Vector3(0.5f, 1f, 10f), cam.WorldToViewportPoint(new Vector3(0f, half, 0f)), 1e-4f);
        Near(new Vector3(0f, half, 0f), cam.ViewportToWorldPoint(new Vector3(0.5f, 1f, 10f)), 1e-4f);
    }

    [Fact]
    public void OrthographicSizeIsHalfTheViewHeight()
    {
        using var e = new TestEngine(800, 400);
        var cam = RenderTestKit.AddCamera(new Vector3(0f, 0f, -10f), orthographic: true);
        cam.orthographicSize = 4f;
        // Size 4 over 400 pixels gives 50 pixels per unit, so y = 4 lies 200 above the centre, at
        // 400. Depth is 20 - (-10) = 30 and does not affect x or y.
        Near(new Vector3(400f, 400f, 30f), cam.WorldToScreenPoint(new Vector3(0f, 4f, 20f)), 1e-3f);
        Near(new Vector3(800f, 200f, 10f), cam.WorldToScreenPoint(new Vector3(8f, 0f, 0f)), 1e-3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ScreenPointRayPassesThroughTheWorldPointUnderIt(bool ortho)
    {
        using var e = new TestEngine(1280, 720);
        var cam = RenderTestKit.AddCamera(new Vector3(3f, 1f, -10f), ortho);
        cam.transform.rotation = Quaternion.Euler(0f, 0f, 12f);
        var screen = new Vector3(200f, 610f, 0f);
        var ray = cam.ScreenPointToRay(screen);
        foreach (var depth in new[] { 4f, 25f })
        {
            var target = cam.ScreenToWorldPoint(new Vector3(screen.x, screen.y, depth));
            Vector3 toTarget = target - ray.origin;
            // The dot product is the distance to the target along the ray, which holds only if the
            // direction has unit length. GetPoint then gives the ray's closest point to the
            // target, so any sideways miss shows up as distance.
            float along = Vector3.Dot(toTarget, ray.direction);
            Assert.True(along > 0f, "the ray points away from the scene");
            Near(target, ray.GetPoint(along), 1e-3f);
        }
        // The ray starts on the near plane, not at the camera's position, so its origin lies
        // nearClipPlane units ahead.
        Assert.Equal(cam.nearClipPlane, Vector3.Dot(ray.origin - cam.transform.position, cam.transform.forward), 3);
    }

    [Fact]
    public void FartherObjectsMoveFewerPixelsWhenThePerspectiveCameraMoves()
    {
        using var e = new TestEngine(1280, 720);
        var cam = RenderTestKit.AddCamera(new Vector3(0f, 0f, -10f));
        var nearP = new Vector3(2f, 1f, 0f);
        var farP = new Vector3(2f, 1f, 30f);
        float nearBefore = cam.WorldToScreenPoint(nearP).x, farBefore = cam.WorldToScreenPoint(farP).x;
        cam.transform.position += new Vector3(1f, 0f, 0f);
        float nearShift = nearBefore - cam.WorldToScreenPoint(nearP).x;
        float farShift = farBefore - cam.WorldToScreenPoint(farP).x;
        Assert.True(nearShift > 0f && farShift > 0f);
        // Pixel shift is inversely proportional to depth. At depth 10 one unit covers about 360 /
        // 5.77 = 62.4 pixels, at depth 40 about 15.6, hence a ratio of 4.
        Assert.Equal(4f, nearShift / farShift, 2); // depth 10 against depth 40

        cam.orthographic = true;
        // Without perspective, depth drops out of x, so two points that differ only in z must
        // share a column.
        float a = cam.WorldToScreenPoint(nearP).x, b = cam.WorldToScreenPoint(farP).x;
        Assert.Equal(a, b, 3);
    }

    [Fact]
    public void MainCameraPrefersTheTaggedEnabledOne()
    {
        using var e = new TestEngine();
        var plain = RenderTestKit.AddCamera(Vector3.zero, tag: "Untagged");
        // With no tagged camera present, an enabled untagged one is accepted as the fallback.
        Assert.Same(plain, Camera.main);
        var tagged = RenderTestKit.AddCamera(Vector3.zero);
        Assert.Same(tagged, Camera.main);
        tagged.enabled = false;
        Assert.Same(plain, Camera.main);
        plain.gameObject.SetActive(false);
        // The tagged camera is disabled and the plain one sits on an inactive object, so neither
        // qualifies and the result is null.
        Assert.Null(Camera.main);
        tagged.enabled = true;
        Assert.Same(tagged, Camera.main);
        // The plain camera's object is still inactive, which keeps it out of the list although its
        // component was never disabled.
        Assert.Single(Camera.allCameras);
    }
}
