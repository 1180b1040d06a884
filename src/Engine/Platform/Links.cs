using System;
using System.Collections.Generic;
using System.ComponentModel;
using System.Diagnostics;

namespace SkylineSwing.Engine;

/// <summary>Hands a web address to the machine's browser.</summary>
public interface ILinkOpener
{
    void Open(Uri address);
}

/// <summary>
/// Opens links through the desktop's own opener (xdg-open, open, or the Windows URL handler), started
/// directly with the address as a single argument: no shell ever sees the text, so an address cannot
/// smuggle in a command.
/// </summary>
public sealed class SystemLinkOpener : ILinkOpener
{
    public void Open(Uri address)
    {
        var psi = new ProcessStartInfo { UseShellExecute = false, CreateNoWindow = true };
        if (OperatingSystem.IsWindows())
        {
            psi.FileName = "rundll32";
            psi.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else psi.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        psi.ArgumentList.Add(address.AbsoluteUri);
        using var p = Process.Start(psi);
    }
}

/// <summary>Keeps the addresses instead of opening them (headless runs and tests).</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    public List<Uri> opened { get; } = new();
    public void Open(Uri address) => opened.Add(address);
}

internal static class LinkPolicy
{
    /// <summary>Only absolute web addresses are opened; anything else (files, scripts, custom schemes) is refused.</summary>
    public static Uri? Check(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (string.IsNullOrEmpty(uri.Host)) return null;
        return uri;
    }

    public static bool Open(ILinkOpener opener, string? text)
    {
        var uri = Check(text);
        if (uri is null)
        {
            Debug.LogWarning($"OpenURL: refused '{text}' (only http and https addresses are opened)");
            return false;
        }
        try
        {
            opener.Open(uri);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException or System.IO.IOException)
        {
            Debug.LogWarning($"OpenURL: could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }
}
