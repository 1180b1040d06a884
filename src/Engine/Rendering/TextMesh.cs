using System;

namespace SkylineSwing.Engine;

/// <summary>
/// A one-line label placed in the world (floating scores, signs): drawn in the sorted list like any renderer,
/// <see cref="characterSize"/> world units tall, anchored at the transform's position.
/// </summary>
public sealed class TextMesh : Renderer
{
    [SerializeField] private string _text = "";
    [SerializeField] private float _characterSize = 0.5f;
    [SerializeField] private Color _color = Color.white;
    [SerializeField] private TextAnchor _anchor = TextAnchor.MiddleCenter;

    public string text { get => _text; set => _text = value ?? ""; }
    /// <summary>Line height in world units.</summary>
    public float characterSize { get => _characterSize; set => _characterSize = value; }
    public Color color { get => _color; set => _color = value; }
    public TextAnchor anchor { get => _anchor; set => _anchor = value; }

    public override Bounds bounds
    {
        get
        {
            // Text metrics belong to the backend; a box of about half a line per character is close enough to cull with.
            var p = transform.position;
            float h = _characterSize * MathF.Abs(transform.lossyScale.y);
            float w = Math.Max(1, _text.Length) * h * 0.6f;
            return new Bounds(p, new Vector3(w * 2f, h * 2f, 0f));
        }
    }

    internal override void Build(RenderSystem rs, in CameraView view)
    {
        if (_text.Length == 0) return;
        var t = transform;
        Vector3 p = t.position;
        Vector3 s0 = view.WorldToScreen(p);
        if (!view.orthographic && s0.z < view.near) return;
        Vector3 s1 = view.WorldToScreen(p + view.up * (_characterSize * MathF.Abs(t.lossyScale.y)));
        float px = MathF.Abs(s1.y - s0.y);
        if (px < 1f) return;
        Vector2 size = rs.MeasureText(_text, px);
        int col = (int)_anchor % 3, row = (int)_anchor / 3;
        float left = s0.x - size.x * col * 0.5f;
        float top = s0.y + size.y * row * 0.5f;
        rs.AddText(_text, new Vector2(left, top), px, _color * MaterialColor);
    }
}
