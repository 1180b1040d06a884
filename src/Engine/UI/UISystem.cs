namespace SkylineSwing.Engine;

// Placeholder until the UI toolkit lands.
internal sealed class UISystem
{
    public UISystem(EngineRuntime rt) { }
    internal void ProcessPointer() { }
    internal void Draw(IGraphics g) { }
}
