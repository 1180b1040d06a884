namespace SkylineSwing.Engine;

/// <summary>
/// Quality switches the game sets at start-up. The values are kept for the game to read back; the desktop
/// host honours <see cref="vSyncCount"/> (0 = off, otherwise sync to the display) and multisampling when
/// <see cref="antiAliasing"/> is above 1 at window creation.
/// </summary>
public static class QualitySettings
{
    private static int _antiAliasing = 4;
    private static int _vSyncCount = 1;

    public static int antiAliasing { get => _antiAliasing; set { _antiAliasing = value < 0 ? 0 : value; version++; } }
    public static int vSyncCount { get => _vSyncCount; set { _vSyncCount = value < 0 ? 0 : value > 4 ? 4 : value; version++; } }
    public static int shadowCascades { get; set; } = 1;
    public static float shadowDistance { get; set; } = 40f;

    /// <summary>Bumped on each change the host may need to apply.</summary>
    internal static int version;
}
