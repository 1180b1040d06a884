namespace SkylineSwing.Engine;

// Placeholder until the rendering model lands.
internal sealed class RenderSystem
{
    public RenderSystem(EngineRuntime rt) { }
    internal Color ClearColor => new(0.53f, 0.77f, 0.93f);
    internal void Draw(IGraphics g) { }
}
