using System;

namespace SkylineSwing.Engine;

/// <summary>
/// Anything drawn through the sorted draw list. Draw order: sorting layer, then <see cref="sortingOrder"/>,
/// then depth from the camera (farther first), then the order the renderers were enabled.
/// </summary>
public abstract class Renderer : Behaviour
{
    [SerializeField] private int _sortingLayerID;
    [SerializeField] private int _sortingOrder;
    [SerializeField] private Material? _sharedMaterial;
    private bool _materialIsInstance;

    internal int registryIndex = -1;
    internal int enableSequence;
    // HasSimulation read once: the draw list asks every renderer every frame.
    internal readonly bool simulates;

    protected Renderer() { simulates = HasSimulation; }

    /// <summary>Whether the last drawn frame kept this renderer after culling.</summary>
    public bool isVisible { get; internal set; }

    public int sortingLayerID
    {
        get => _sortingLayerID;
        set => _sortingLayerID = SortingLayer.IsValid(value) ? value : 0;
    }

    /// <summary>Setting a name never defined with <see cref="SortingLayer.Define"/> logs a warning and uses Default.</summary>
    public string sortingLayerName
    {
        get => SortingLayer.IDToName(_sortingLayerID);
        set
        {
            int id = SortingLayer.NameToID(value);
            if (id < 0)
            {
                Debug.LogWarning($"sorting layer \"{value}\" is not defined; {name} draws on Default");
                id = 0;
            }
            _sortingLayerID = id;
        }
    }

    public int sortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    /// <summary>The material shared with every renderer that uses it; changing it changes them all.</summary>
    public Material? sharedMaterial
    {
        get => _sharedMaterial;
        set { _sharedMaterial = value; _materialIsInstance = false; }
    }

    /// <summary>This renderer's own material: the first access copies the shared one, so changes stay local.</summary>
    public Material material
    {
        get
        {
            if (!_materialIsInstance)
            {
                _sharedMaterial = _sharedMaterial is null ? new Material("Default") : new Material(_sharedMaterial);
                _materialIsInstance = true;
            }
            return _sharedMaterial!;
        }
        set { _sharedMaterial = value; _materialIsInstance = true; }
    }

    /// <summary>The world-space box the renderer covers; culling tests it against the view.</summary>
    public abstract Bounds bounds { get; }

    internal override void EngineEnable() => EngineRuntime.Current.render.AddRenderer(this);
    internal override void EngineDisable() => EngineRuntime.Current.render.RemoveRenderer(this);
    internal override void EngineDestroy() => EngineRuntime.Current.render.RemoveRenderer(this);

    /// <summary>Advances time-driven state (particles, trails) once per drawn frame, before culling. Fixed for a type.</summary>
    internal virtual bool HasSimulation => false;
    internal virtual void Simulate(float deltaTime, double time) { }

    /// <summary>Adds this renderer's world-space quads (or text) for one camera.</summary>
    internal abstract void Build(RenderSystem rs, in CameraView view);

    /// <summary>
    /// The draw list's step for one renderer: its bounds, the cull against the view, and when it can be seen its
    /// quads. A renderer that can do the three in one go (a plain sprite: four corners serve all three) overrides it.
    /// </summary>
    internal virtual bool CullAndBuild(RenderSystem rs, in CameraView view, out Bounds b)
    {
        b = bounds;
        if (!view.CanSee(b)) return false;
        Build(rs, view);
        return true;
    }

    internal Color MaterialColor => _sharedMaterial?.color ?? Color.white;
    internal Texture2D? MaterialTexture => _sharedMaterial?.mainTexture;

    /// <summary>Texture coordinates through the material's offset and scale.</summary>
    internal Vector2 MaterialUV(float u, float v)
    {
        if (_sharedMaterial is null) return new Vector2(u, v);
        var s = _sharedMaterial.mainTextureScale;
        var o = _sharedMaterial.mainTextureOffset;
        return new Vector2(u * s.x + o.x, v * s.y + o.y);
    }

    internal static Bounds EmptyAt(Vector3 p) => new(p, Vector3.zero);
}
