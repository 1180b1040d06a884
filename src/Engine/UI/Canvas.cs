using System;

namespace SkylineSwing.Engine;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a piece of UI, drawn over the world in screen space. Canvases draw in ascending
/// <see cref="sortingOrder"/> (equal orders in the order they were enabled); within a canvas, parents
/// draw before children and later siblings on top of earlier ones.
///
/// The canvas places and scales its own transform: the root rect covers the whole screen in canvas
/// units, which are screen pixels divided by <see cref="scaleFactor"/>. A screen-space canvas is meant to
/// sit at the root of the scene (or under untransformed parents).
/// </summary>
public sealed class Canvas : Behaviour
{
    [SerializeField] private int _sortingOrder;
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;

    internal int enableSequence;
    internal int layoutVersion;
    private float _scale = 1f;
    private Rect _rootRect;
    private int _seenScreenVersion = -1, _seenScreenW = -1, _seenScreenH = -1, _seenScalerVersion = -1;
    private CanvasScaler? _seenScaler;

    public int sortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            EngineRuntime.TryCurrent?.ui.MarkCanvasOrderDirty();
        }
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float scaleFactor { get { Refresh(); return _scale; } }

    /// <summary>The screen in canvas units, centred on the canvas transform.</summary>
    public Rect pixelRect { get { Refresh(); return _rootRect; } }

    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>True when no ancestor carries a canvas: only root canvases draw on their own.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    public Canvas rootCanvas
    {
        get
        {
            Canvas c = this;
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } p) c = p;
            return c;
        }
    }

    internal Rect RootRect() { Refresh(); return _rootRect; }

    /// <summary>Recomputes the scale and root rect when the screen or the scaler changed.</summary>
    internal void Refresh()
    {
        var rt = EngineRuntime.Current;
        var screen = rt.screen;
        var scaler = GetScaler();
        int sv = scaler is null ? -1 : scaler.version;
        if (screen.version == _seenScreenVersion && screen.width == _seenScreenW && screen.height == _seenScreenH
            && ReferenceEquals(scaler, _seenScaler) && sv == _seenScalerVersion)
        {
            KeepTransformDriven(screen.width, screen.height);
            return;
        }
        _seenScreenVersion = screen.version;
        _seenScreenW = screen.width;
        _seenScreenH = screen.height;
        _seenScaler = scaler;
        _seenScalerVersion = sv;

        float s = scaler is not null ? scaler.ComputeScale(screen.width, screen.height) : 1f;
        if (!(s > 0f) || float.IsInfinity(s)) s = 1f;
        _scale = s;
        float w = screen.width / s, h = screen.height / s;
        _rootRect = new Rect(-w * 0.5f, -h * 0.5f, w, h);
        layoutVersion++;
        KeepTransformDriven(screen.width, screen.height);
    }

    private void KeepTransformDriven(int w, int h)
    {
        var t = transform;
        var p = new Vector3(w * 0.5f, h * 0.5f, 0f);
        var lp = t.localPosition;
        if (lp.x != p.x || lp.y != p.y || lp.z != 0f) t.localPosition = p;
        var sc = new Vector3(_scale, _scale, 1f);
        var ls = t.localScale;
        if (ls.x != sc.x || ls.y != sc.y || ls.z != 1f) t.localScale = sc;
        if (t.localRotation != Quaternion.identity) t.localRotation = Quaternion.identity;
    }

    private CanvasScaler? GetScaler()
    {
        var comps = gameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasScaler cs && cs.enabled && !cs.destroyed) return cs;
        return null;
    }

    internal override void OnAttached()
    {
        if (transform is RectTransform rt) rt.ownCanvas = this;
    }

    internal override void EngineEnable() => EngineRuntime.Current.ui.Register(this);
    internal override void EngineDisable() => EngineRuntime.Current.ui.Unregister(this);

    internal override void EngineDestroy()
    {
        if (transform is RectTransform rt && rt.ownCanvas == this) rt.ownCanvas = null;
    }
}

/// <summary>How a canvas maps canvas units to screen pixels.</summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
    public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

    [SerializeField] private ScaleMode _uiScaleMode = ScaleMode.ScaleWithScreenSize;
    [SerializeField] private Vector2 _referenceResolution = new(1920f, 1080f);
    [SerializeField] private ScreenMatchMode _screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    [SerializeField] private float _matchWidthOrHeight = 0.5f;
    [SerializeField] private float _scaleFactor = 1f;
    [SerializeField] private float _referencePixelsPerUnit = 100f;

    internal int version;

    public ScaleMode uiScaleMode { get => _uiScaleMode; set { _uiScaleMode = value; version++; } }
    public Vector2 referenceResolution { get => _referenceResolution; set { _referenceResolution = value; version++; } }
    public ScreenMatchMode screenMatchMode { get => _screenMatchMode; set { _screenMatchMode = value; version++; } }
    /// <summary>0 matches the width, 1 the height, in between blends them on a log scale.</summary>
    public float matchWidthOrHeight { get => _matchWidthOrHeight; set { _matchWidthOrHeight = Mathf.Clamp01(value); version++; } }
    /// <summary>The fixed scale used in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor { get => _scaleFactor; set { _scaleFactor = value; version++; } }
    public float referencePixelsPerUnit { get => _referencePixelsPerUnit; set { _referencePixelsPerUnit = value; version++; } }

    /// <summary>Screen pixels per canvas unit for a screen of this size.</summary>
    public float ComputeScale(int screenWidth, int screenHeight)
    {
        if (_uiScaleMode == ScaleMode.ConstantPixelSize) return _scaleFactor;
        float rw = _referenceResolution.x > 0f ? _referenceResolution.x : 1f;
        float rh = _referenceResolution.y > 0f ? _referenceResolution.y : 1f;
        float sx = Math.Max(1, screenWidth) / rw, sy = Math.Max(1, screenHeight) / rh;
        switch (_screenMatchMode)
        {
            case ScreenMatchMode.Expand: return MathF.Min(sx, sy);
            case ScreenMatchMode.Shrink: return MathF.Max(sx, sy);
            default:
                // Blending in log space keeps the scale symmetric: doubling the width counts as much as halving the height.
                float lw = MathF.Log2(sx), lh = MathF.Log2(sy);
                return MathF.Pow(2f, lw + (lh - lw) * _matchWidthOrHeight);
        }
    }

    // Changing or removing the scaler changes the canvas scale.
    internal override void EngineEnable() => version++;
    internal override void EngineDisable() => version++;
}

/// <summary>Fades and gates a whole subtree: alpha multiplies, and a group can stop input to its children.</summary>
public sealed class CanvasGroup : Behaviour
{
    [SerializeField] private float _alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;

    public float alpha { get => _alpha; set => _alpha = Mathf.Clamp01(value); }
}

/// <summary>Clips the drawing and the pointer hits of this object's children to its rect.</summary>
public sealed class RectMask2D : Behaviour
{
    private RectTransform? _counted;

    internal override void EngineEnable()
    {
        if (transform is RectTransform rt) { rt.clipRequests++; _counted = rt; }
    }

    internal override void EngineDisable()
    {
        if (_counted is not null) { _counted.clipRequests--; _counted = null; }
    }
}
