using Raylib_cs;

namespace SkylineSwing.Engine.Desktop;

/// <summary>The desktop clipboard through the window; before the window exists text stays in memory.</summary>
public sealed class RaylibClipboard : IClipboard
{
    private readonly MemoryClipboard _fallback = new();

    public void SetText(string text)
    {
        _fallback.SetText(text);
        if (Raylib.IsWindowReady()) Raylib.SetClipboardText(text ?? "");
    }

    public string GetText() => Raylib.IsWindowReady() ? Raylib.GetClipboardText_() ?? "" : _fallback.GetText();
}
