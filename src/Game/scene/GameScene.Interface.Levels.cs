using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// The targets of the 20 levels, carried by the level buttons. The gap and the height of the buildings follow the
/// level (two levels a step); the targets are set so that every level takes the first character between a quarter
/// of a minute and two and a half minutes once it swings well, and each level asks at least as much as the one
/// before it: a wider gap on every odd level, and on every even one a longer way, more coins or a tighter clock
/// than the level before. A clock that is a limit leaves about a quarter of itself to a good run. Every kind of
/// target comes at least twice. docs/levels.md has the curve as the bot plays it.
/// </summary>
internal static class LevelTargets
{
    private static readonly (Target_Type kind, float distance, float time, int coins)[] Table =
    {
        (Target_Type.Distance, 115, 0, 0),
        (Target_Type.Coin, 0, 0, 20),
        (Target_Type.Distance_Time, 150, 30, 0),
        (Target_Type.Time, 0, 35, 0),
        (Target_Type.Distance_Coin, 160, 0, 10),
        (Target_Type.Time_Coin, 0, 36, 18),
        (Target_Type.Distance, 170, 0, 0),
        (Target_Type.Distance_Time, 180, 78, 0),
        (Target_Type.Time_Coin, 0, 32, 7),
        (Target_Type.Distance_Time_Coin, 180, 38, 5),
        (Target_Type.Distance, 200, 0, 0),
        (Target_Type.Distance_Time, 210, 120, 0),
        (Target_Type.Time, 0, 75, 0),
        (Target_Type.Distance_Coin, 220, 0, 5),
        (Target_Type.Distance, 230, 0, 0),
        (Target_Type.Coin, 0, 0, 8),
        (Target_Type.Distance, 300, 0, 0),
        (Target_Type.Coin, 0, 0, 12),
        (Target_Type.Distance_Time_Coin, 250, 110, 8),
        (Target_Type.Distance, 350, 0, 0),
    };

    public static int Count => Table.Length;

    /// <summary>Writes level <paramref name="level"/>'s target (1-based) into the record.</summary>
    public static void Apply(int level, Level_Manager record)
    {
        var t = Table[level - 1];
        record.target = t.kind;
        record.distance_target = t.distance;
        record.time_target = t.time;
        record.coin_target = t.coins;
    }
}
