using System;

namespace SkylineSwing.Engine;

/// <summary>
/// What the engine asks of a graphics backend, in screen pixels with the origin at the bottom left.
/// The engine projects world geometry itself and hands over finished screen-space quads in painter's
/// order (already culled and sorted), so a backend needs no depth buffer and no camera of its own.
/// </summary>
public interface IGraphics
{
    /// <summary>Starts a frame of the given size and clears it to <paramref name="clear"/>.</summary>
    void BeginFrame(int width, int height, Color clear);

    /// <summary>
    /// Draws a textured quad. Corners go counter-clockwise from the bottom left: p0 bottom-left, p1 bottom-right,
    /// p2 top-right, p3 top-left; uv in 0..1 of the texture with v = 0 at the texture's bottom row.
    /// A null texture draws solid colour.
    /// </summary>
    void DrawQuad(Texture2D? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
                  Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color tint);

    /// <summary>
    /// Draws a run of quads in order, each as <see cref="DrawQuad"/> would. The draw list hands its quads over
    /// this way, a run at a time, so a backend may take them in one go.
    /// </summary>
    void DrawQuads(ReadOnlySpan<ScreenQuad> quads)
    {
        foreach (ref readonly var q in quads)
            DrawQuad(q.texture, q.p0, q.p1, q.p2, q.p3, q.uv0, q.uv1, q.uv2, q.uv3, q.tint);
    }

    /// <summary>Draws text with its first line's top-left corner at <paramref name="topLeft"/>, <paramref name="size"/> pixels tall.</summary>
    void DrawText(string text, Vector2 topLeft, float size, Color color);

    /// <summary>The size in pixels that <see cref="DrawText"/> would take for one line of text.</summary>
    Vector2 MeasureText(string text, float size);

    /// <summary>Restricts drawing to a screen rectangle until the matching <see cref="PopClip"/>; clips nest by intersection.</summary>
    void PushClip(Rect screenRect);
    void PopClip();

    /// <summary>Finishes the frame (and presents it, for a window).</summary>
    void EndFrame();

    /// <summary>
    /// Stopwatch ticks of the frame so far spent in the graphics driver: handing batched geometry over (where a
    /// software rasteriser also waits for the frame before) and uploading textures. Zero for a backend with no driver.
    /// </summary>
    long DriverTicks => 0;

    /// <summary>Of <see cref="DriverTicks"/>, the ticks spent uploading textures (a texture's first use, or a changed one).</summary>
    long UploadTicks => 0;
}

/// <summary>A quad in screen pixels as <see cref="IGraphics.DrawQuad"/> takes it.</summary>
public struct ScreenQuad
{
    public Texture2D? texture;
    public Vector2 p0, p1, p2, p3;
    public Vector2 uv0, uv1, uv2, uv3;
    public Color tint;
}

/// <summary>The headless backend: draws nothing, measures text with fixed proportions so layout is deterministic.</summary>
public sealed class NullGraphics : IGraphics
{
    public static readonly NullGraphics Instance = new();

    public int QuadCount { get; private set; }
    public int TextCount { get; private set; }

    public void BeginFrame(int width, int height, Color clear) { QuadCount = 0; TextCount = 0; }
    public void DrawQuad(Texture2D? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color tint) => QuadCount++;
    public void DrawQuads(ReadOnlySpan<ScreenQuad> quads) => QuadCount += quads.Length;
    public void DrawText(string text, Vector2 topLeft, float size, Color color) => TextCount++;
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
    public void PushClip(Rect screenRect) { }
    public void PopClip() { }
    public void EndFrame() { }
}
