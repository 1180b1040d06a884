using System;

namespace SkylineSwing.Engine;

public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>
/// Looks along its transform's forward (+z unrotated), x right, y up. Perspective by default, so that
/// scenery placed deeper (larger z) moves fewer pixels as the camera moves: parallax without extra code.
/// Screen points are pixels with the origin at the bottom left; a screen point's z is its depth, the
/// distance along the camera's forward.
/// </summary>
public sealed class Camera : Behaviour
{
    [SerializeField] private float _fieldOfView = 60f;
    [SerializeField] private bool _orthographic;
    [SerializeField] private float _orthographicSize = 5f;
    [SerializeField] private float _near = 0.3f;
    [SerializeField] private float _far = 1000f;
    [SerializeField] private Color _background = new(0.19f, 0.3f, 0.47f);
    [SerializeField] private float _depth;
    [SerializeField] private int _cullingMask = -1;
    [SerializeField] private CameraClearFlags _clearFlags = CameraClearFlags.SolidColor;

    internal int registration = -1;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get => _fieldOfView; set => _fieldOfView = Math.Clamp(value, 0.01f, 179f); }
    public bool orthographic { get => _orthographic; set => _orthographic = value; }
    /// <summary>Half the view's height in world units, for the orthographic projection.</summary>
    public float orthographicSize { get => _orthographicSize; set => _orthographicSize = value; }
    public float nearClipPlane { get => _near; set => _near = value; }
    public float farClipPlane { get => _far; set => _far = value; }
    public Color backgroundColor { get => _background; set => _background = value; }
    public CameraClearFlags clearFlags { get => _clearFlags; set => _clearFlags = value; }
    /// <summary>Cameras draw in increasing depth; the lowest one clears the screen.</summary>
    public float depth { get => _depth; set => _depth = value; }
    /// <summary>Bit per object layer: the renderers this camera draws.</summary>
    public int cullingMask { get => _cullingMask; set => _cullingMask = value; }

    public int pixelWidth => EngineRuntime.Current.screen.width;
    public int pixelHeight => EngineRuntime.Current.screen.height;
    public float aspect => (float)pixelWidth / pixelHeight;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera; null if none.</summary>
    public static Camera? main => EngineRuntime.TryCurrent?.render.MainCamera;

    public static Camera[] allCameras => EngineRuntime.Current.render.CamerasCopy();
    public static int allCamerasCount => EngineRuntime.Current.render.cameras.Count;

    internal override void EngineEnable() => EngineRuntime.Current.render.AddCamera(this);
    internal override void EngineDisable() => EngineRuntime.Current.render.RemoveCamera(this);
    internal override void EngineDestroy() => EngineRuntime.Current.render.RemoveCamera(this);

    // ---- projections ----

    internal CameraView GetView() => CameraView.From(this, pixelWidth, pixelHeight);

    public Vector3 WorldToScreenPoint(Vector3 world) => GetView().WorldToScreen(world);

    public Vector3 ScreenToWorldPoint(Vector3 screen) => GetView().ScreenToWorld(screen);

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.x / pixelWidth, s.y / pixelHeight, s.z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
        => ScreenToWorldPoint(new Vector3(viewport.x * pixelWidth, viewport.y * pixelHeight, viewport.z));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.x / pixelWidth, screen.y / pixelHeight, screen.z);
    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.x * pixelWidth, viewport.y * pixelHeight, viewport.z);

    /// <summary>A ray from the near plane through the screen point (parallel to forward when orthographic).</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var v = GetView();
        Vector3 origin = v.ScreenToWorld(new Vector3(screen.x, screen.y, _near));
        if (_orthographic) return new Ray(origin, v.forward);
        Vector3 far = v.ScreenToWorld(new Vector3(screen.x, screen.y, _near + 1f));
        return new Ray(origin, far - origin);
    }

    public Ray ViewportPointToRay(Vector3 viewport) => ScreenPointToRay(ViewportToScreenPoint(viewport));
}

/// <summary>A camera's placement and projection frozen for one frame, so projecting many points stays cheap.</summary>
internal struct CameraView
{
    public Vector3 position;
    public Quaternion rotation;
    public Quaternion inverse;
    private RotationMatrix _toView;
    // The camera looks straight down +z without a turn (the game's own cameras): view space is world space
    // moved by the camera's position, and a rotation by the identity would give exactly the same numbers.
    private bool _unturned;
    public Vector3 forward, right, up;
    public bool orthographic;
    /// <summary>Half extents of the view: per unit of depth (perspective) or in world units (orthographic).</summary>
    public float halfW, halfH;
    public float width, height;
    public float near, far;

    public static CameraView From(Camera c, int pixelWidth, int pixelHeight)
    {
        var t = c.transform;
        var v = new CameraView
        {
            position = t.position,
            rotation = t.rotation,
            orthographic = c.orthographic,
            width = pixelWidth,
            height = pixelHeight,
            near = c.nearClipPlane,
            far = c.farClipPlane,
        };
        v.inverse = Quaternion.Inverse(v.rotation);
        v._toView = new RotationMatrix(v.inverse);
        v._unturned = v.inverse.x == 0f && v.inverse.y == 0f && v.inverse.z == 0f && v.inverse.w == 1f;
        v.forward = v.rotation * Vector3.forward;
        v.right = v.rotation * Vector3.right;
        v.up = v.rotation * Vector3.up;
        float aspect = (float)pixelWidth / Math.Max(1, pixelHeight);
        v.halfH = c.orthographic ? c.orthographicSize : MathF.Tan(c.fieldOfView * 0.5f * Mathf.Deg2Rad);
        v.halfW = v.halfH * aspect;
        return v;
    }

    public readonly Vector3 ToView(Vector3 world) => _unturned ? world - position : _toView.Rotate(world - position);

    /// <summary>
    /// <see cref="CanSee"/> for a box with no depth (a sprite's): its four corners in view space from one corner
    /// and two edges, and the screen test done without dividing (a point is right of the screen's left edge when
    /// x ≥ −z·halfW, and so on), which is the same test as projecting the corners.
    /// </summary>
    private readonly bool CanSeeFlat(in Bounds b) => CanSeeFlat(b.min, b.max);

    /// <summary><see cref="CanSee"/> for a box with no depth given by its corners (<see cref="Bounds.min"/> and <see cref="Bounds.max"/>).</summary>
    public readonly bool CanSeeFlat(in Vector3 mn, in Vector3 mx)
    {
        if (_unturned) return CanSeeFlatUnturned(mn, mx);
        Vector3 c0 = ToView(mn);
        Vector3 ex = _toView.Rotate(new Vector3(mx.x - mn.x, 0f, 0f));
        Vector3 ey = _toView.Rotate(new Vector3(0f, mx.y - mn.y, 0f));
        Vector3 c1 = c0 + ex, c2 = c0 + ey, c3 = c1 + ey;
        float minZ = MathF.Min(MathF.Min(c0.z, c1.z), MathF.Min(c2.z, c3.z));
        float maxZ = MathF.Max(MathF.Max(c0.z, c1.z), MathF.Max(c2.z, c3.z));
        if (maxZ < near || minZ > far) return false;
        if (!orthographic && minZ < near) return true; // straddles the camera plane: kept, as it cannot be projected safely
        bool right = false, left = false, above = false, below = false;
        Side(c0, ref right, ref left, ref above, ref below);
        Side(c1, ref right, ref left, ref above, ref below);
        Side(c2, ref right, ref left, ref above, ref below);
        Side(c3, ref right, ref left, ref above, ref below);
        return right && left && above && below;
    }

    /// <summary><see cref="CanSeeFlat"/> for an unturned camera: the four corners share one depth, so each side
    /// is a test of the box's near or far edge (the same sums as the general path).</summary>
    private readonly bool CanSeeFlatUnturned(Vector3 mn, Vector3 mx)
    {
        float x0 = mn.x - position.x, y0 = mn.y - position.y, z = mn.z - position.z;
        if (z < near || z > far) return false;
        float x1 = x0 + (mx.x - mn.x), y1 = y0 + (mx.y - mn.y);
        float w = orthographic ? halfW : z * halfW, h = orthographic ? halfH : z * halfH;
        return (x0 >= -w || x1 >= -w) && (x0 <= w || x1 <= w) && (y0 >= -h || y1 >= -h) && (y0 <= h || y1 <= h);
    }

    // right: some corner is right of the screen's left edge; left: some corner left of its right edge; and so on.
    private readonly void Side(Vector3 v, ref bool right, ref bool left, ref bool above, ref bool below)
    {
        float w = orthographic ? halfW : v.z * halfW, h = orthographic ? halfH : v.z * halfH;
        right |= v.x >= -w;
        left |= v.x <= w;
        above |= v.y >= -h;
        below |= v.y <= h;
    }

    /// <summary>Screen pixels (x, y) and depth (z) of a point already in view space.</summary>
    public readonly Vector3 ViewToScreen(Vector3 v) => new(ScreenX(v.x, v.z), ScreenY(v.y, v.z), v.z);

    // One screen coordinate of a view-space point: x and y are projected apart, each from its own value and the
    // depth, so points sharing an x (or y) and a depth share the screen's.
    private readonly float ScreenX(float x, float z) => ((orthographic ? x / halfW : x / (SafeDepth(z) * halfW)) + 1f) * 0.5f * width;
    private readonly float ScreenY(float y, float z) => ((orthographic ? y / halfH : y / (SafeDepth(z) * halfH)) + 1f) * 0.5f * height;

    // A point on the camera plane has no finite projection; keep the sign so it lands far off screen.
    private static float SafeDepth(float z) => MathF.Abs(z) < 1e-6f ? MathF.CopySign(1e-6f, z) : z;

    /// <summary>
    /// Projects a quad whose corners go round an upright rectangle facing the camera (a sprite that is not
    /// turned, as most are) from an unturned camera: its corners share one depth and pair up in x and y, so two
    /// screen x and two screen y serve all four, with the same numbers as projecting each corner. False, with
    /// nothing projected, for any other quad or camera.
    /// </summary>
    public readonly bool TryProjectUpright(Vector3 a, Vector3 b, Vector3 c, Vector3 d, out bool behind,
                                           out Vector2 p0, out Vector2 p1, out Vector2 p2, out Vector2 p3)
    {
        behind = false;
        p0 = p1 = p2 = p3 = default;
        if (!_unturned || a.z != b.z || a.z != c.z || a.z != d.z || a.x != d.x || b.x != c.x || a.y != b.y || c.y != d.y) return false;
        float z = a.z - position.z;
        if (!orthographic && z < near) { behind = true; return true; }
        float x0 = ScreenX(a.x - position.x, z), x1 = ScreenX(b.x - position.x, z);
        float y0 = ScreenY(a.y - position.y, z), y1 = ScreenY(c.y - position.y, z);
        p0 = new Vector2(x0, y0); p1 = new Vector2(x1, y0); p2 = new Vector2(x1, y1); p3 = new Vector2(x0, y1);
        return true;
    }

    public readonly Vector3 WorldToScreen(Vector3 world) => ViewToScreen(ToView(world));

    public readonly Vector2 Project(Vector3 world)
    {
        var s = ViewToScreen(ToView(world));
        return new Vector2(s.x, s.y);
    }

    public readonly Vector3 ScreenToWorld(Vector3 screen)
    {
        float nx = screen.x / width * 2f - 1f;
        float ny = screen.y / height * 2f - 1f;
        float d = screen.z;
        Vector3 view = orthographic
            ? new Vector3(nx * halfW, ny * halfH, d)
            : new Vector3(nx * halfW * d, ny * halfH * d, d);
        return position + rotation * view;
    }

    /// <summary>
    /// Whether a world box can show on screen: its corners are projected and the screen rectangle they span is
    /// tested against the view. Boxes straddling the camera plane are kept (they cannot be projected safely).
    /// </summary>
    public readonly bool CanSee(in Bounds b)
    {
        if (b.extents.z <= 0f) return CanSeeFlat(b);
        Vector3 mn = b.min, mx = b.max;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        float minZ = float.MaxValue, maxZ = float.MinValue;
        bool flat = b.extents.z <= 0f;
        int corners = flat ? 4 : 8;
        bool straddles = false;
        for (int i = 0; i < corners; i++)
        {
            var p = new Vector3((i & 1) == 0 ? mn.x : mx.x, (i & 2) == 0 ? mn.y : mx.y, (i & 4) == 0 ? mn.z : mx.z);
            var v = ToView(p);
            if (v.z < minZ) minZ = v.z;
            if (v.z > maxZ) maxZ = v.z;
            if (!orthographic && v.z < near) { straddles = true; continue; }
            var s = ViewToScreen(v);
            if (s.x < minX) minX = s.x;
            if (s.x > maxX) maxX = s.x;
            if (s.y < minY) minY = s.y;
            if (s.y > maxY) maxY = s.y;
        }
        if (maxZ < near || minZ > far) return false;
        if (straddles) return true;
        return maxX >= 0f && minX <= width && maxY >= 0f && minY <= height;
    }
}
