namespace SkylineSwing.Engine;

/// <summary>Text on the machine's clipboard.</summary>
public interface IClipboard
{
    void SetText(string text);
    string GetText();
}

/// <summary>A clipboard of this process only (headless runs and tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";
    public void SetText(string text) => _text = text ?? "";
    public string GetText() => _text;
}

/// <summary>The clipboard the host provides; the desktop host installs the window's own.</summary>
public static class Clipboard
{
    private static ApplicationState S => EngineRuntime.Current.application;

    public static IClipboard backend { get => S.clipboard; set => S.clipboard = value ?? new MemoryClipboard(); }

    public static void SetText(string text)
    {
        try { S.clipboard.SetText(text); }
        catch (System.Exception e) { Debug.LogWarning($"Clipboard: {e.Message}"); }
    }

    public static string GetText()
    {
        try { return S.clipboard.GetText(); }
        catch (System.Exception e) { Debug.LogWarning($"Clipboard: {e.Message}"); return ""; }
    }
}
