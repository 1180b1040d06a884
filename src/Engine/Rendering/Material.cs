/*
 * Holds plain state that renderers read when colouring quads. Two built-in names, for the tint and
 * the main texture, route to ordinary properties, so access by name and by property sees the same
 * value. Other float and colour names live in two separate dictionaries, and lookups of unset
 * names return defaults instead of throwing.
 */
using System;
using System.Collections.Generic;

namespace SkylineSwing.Engine;

/// <summary>
/// How a renderer colours its quads: a tint, an optional texture with an offset and scale in texture
/// coordinates (a scrolling road moves the offset), and named float and colour values for the game's own use.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTexProperty = "_MainTex";

    /// <summary>
    /// Both stay null until the first write of their kind, so every reader must check for null.
    /// </summary>
    private Dictionary<string, float>? _floats;
    private Dictionary<string, Color>? _colors;

    public string name { get; set; } = "";
    public Color color { get; set; } = Color.white;
    public Texture2D? mainTexture { get; set; }
    public Vector2 mainTextureOffset { get; set; }
    public Vector2 mainTextureScale { get; set; } = Vector2.one;
    public int renderQueue { get; set; } = 3000;

    public Material() { }

    public Material(string name) { this.name = name; }

    /// <summary>A copy that can change without touching <paramref name="source"/>.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        name = source.name;
        color = source.color;
        mainTexture = source.mainTexture;
        mainTextureOffset = source.mainTextureOffset;
        mainTextureScale = source.mainTextureScale;
        renderQueue = source.renderQueue;
        // The dictionaries are duplicated so later writes to either material stay separate; the
        // texture above is copied by reference and remains shared.
        if (source._floats is not null) _floats = new Dictionary<string, float>(source._floats, StringComparer.Ordinal);
        if (source._colors is not null) _colors = new Dictionary<string, Color>(source._colors, StringComparer.Ordinal);
    }

    public void SetFloat(string property, float value) => (_floats ??= new(StringComparer.Ordinal))[property] = value;

    public float GetFloat(string property) => _floats is not null && _floats.TryGetValue(property, out var v) ? v : 0f;

    public void SetColor(string property, Color value)
    {
        // The tint never enters _colors, so GetColor must make the same check or it would miss it.
        if (property == ColorProperty) { color = value; return; }
        (_colors ??= new(StringComparer.Ordinal))[property] = value;
    }

    public Color GetColor(string property)
    {
        if (property == ColorProperty) return color;
        // An unset name gives default(Color), not the white that color starts with.
        return _colors is not null && _colors.TryGetValue(property, out var v) ? v : default;
    }

    public void SetTexture(string property, Texture2D? texture)
    {
        // Any other name is silently ignored, and GetTexture returns null for it.
        if (property == MainTexProperty) mainTexture = texture;
    }

    public Texture2D? GetTexture(string property) => property == MainTexProperty ? mainTexture : null;

    public void SetTextureOffset(string property, Vector2 offset) { if (property == MainTexProperty) mainTextureOffset = offset; }
    public Vector2 GetTextureOffset(string property) => property == MainTexProperty ? mainTextureOffset : default;

    /// <summary>
    /// The two built-in names count as present even while mainTexture is null.
    /// </summary>
    public bool HasProperty(string property)
        => property == ColorProperty || property == MainTexProperty
        || (_floats?.ContainsKey(property) ?? false) || (_colors?.ContainsKey(property) ?? false);

    public override string ToString() => name;
}
