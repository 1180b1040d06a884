using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// The interface scale of the settings, on the heads-up display of a run: the groups in its top corners (the
/// distance and coins on the left, pause and the power-up bars on the right) grow from their corners, up to the
/// chosen scale as far as the screen leaves room beside the distance bar at the top centre, so on a narrow window
/// a large scale never makes them overlap.
/// </summary>
public sealed class HudScale : Behaviour
{
    public RectTransform[] corners = System.Array.Empty<RectTransform>();
    /// <summary>The top centre's half width in canvas units (the distance bar), which the corners must stay clear of.</summary>
    public float centreHalfWidth = 380f;
    /// <summary>How far the widest corner group reaches from its edge at 100 %, in canvas units.</summary>
    public float cornerReach = 366f;

    private Vector2[] _basePos = System.Array.Empty<Vector2>();
    private int _shownVersion = -1;
    private float _shownWidth = -1f;

    /// <summary>The scale in force now (1 = 100 %).</summary>
    public float applied { get; private set; } = 1f;

    protected override void Awake()
    {
        _basePos = new Vector2[corners.Length];
        for (int i = 0; i < corners.Length; i++) _basePos[i] = corners[i].anchoredPosition;
    }

    protected override void LateUpdate()
    {
        float width = CanvasWidth();
        if (_shownVersion == PlayerSettings.version && width == _shownWidth) return;
        _shownVersion = PlayerSettings.version;
        _shownWidth = width;
        float room = (width * 0.5f - centreHalfWidth - 20f) / cornerReach;
        applied = Mathf.Clamp(PlayerSettings.interfaceScale / 100f, 1f, Mathf.Max(1f, room));
        for (int i = 0; i < corners.Length; i++)
        {
            if (!corners[i].Exists()) continue;
            corners[i].localScale = new Vector3(applied, applied, 1f);
            corners[i].anchoredPosition = _basePos[i] * applied;
        }
    }

    private float CanvasWidth()
        => transform is RectTransform rt && rt.rect.width > 0f ? rt.rect.width : 1920f;
}
