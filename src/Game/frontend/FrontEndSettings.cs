using System;
using System.IO;
using Microsoft.Extensions.Configuration;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// The addresses the menus open or share: the store page (a base address plus the package identifier) and the
/// privacy page. They come from appsettings.json beside the executable, overridable by environment variables
/// (SKYLINE_Links__PrivacyPolicy=...); an address that is not http or https falls back to the default.
/// </summary>
public sealed class FrontEndSettings
{
    public const string DefaultStorePageBase = "https://play.google.com/store/apps/details?id=";
    public const string DefaultPackageId = "com.skylineswing.game";
    public const string DefaultPrivacyPolicy = "https://skylineswing.example.com/privacy";

    public string storePageBase { get; init; } = DefaultStorePageBase;
    public string packageId { get; init; } = DefaultPackageId;
    public string privacyPolicy { get; init; } = DefaultPrivacyPolicy;

    /// <summary>The app's store page.</summary>
    public string StorePage => storePageBase + packageId;

    private static FrontEndSettings? _loaded;

    /// <summary>Read once per process; a broken settings file leaves the defaults in place.</summary>
    public static FrontEndSettings Current => _loaded ??= Load(AppContext.BaseDirectory);

    internal static void ResetStatics() => _loaded = null;

    public static FrontEndSettings Load(string folder)
        => GameSettingsFile.Read(folder, From, () => new FrontEndSettings(), "using the built-in addresses");

    public static FrontEndSettings From(IConfiguration config)
    {
        var links = config.GetSection("Links");
        string package = links["PackageId"] is { Length: > 0 } p && IsPackageId(p) ? p : DefaultPackageId;
        return new FrontEndSettings
        {
            storePageBase = WebAddress(links["StorePageBase"], DefaultStorePageBase),
            packageId = package,
            privacyPolicy = WebAddress(links["PrivacyPolicy"], DefaultPrivacyPolicy),
        };
    }

    private static string WebAddress(string? value, string fallback)
    {
        if (string.IsNullOrWhiteSpace(value)) return fallback;
        if (Uri.TryCreate(value, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp)) return value.Trim();
        Debug.LogWarning($"Settings: '{value}' is not a web address; using {fallback}");
        return fallback;
    }

    private static bool IsPackageId(string s)
    {
        foreach (char c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_')) return false;
        return true;
    }
}
