using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// The targets of the 20 levels, carried by the level buttons. The first is the tutorial's short hop; after it
/// every kind of target appears early, and the numbers grow so each level asks a little more than the last.
/// The gaps widen with the level, and a wide gap is crossed only once a swing has built up, so the late timed
/// levels ask for less distance per second than the early ones; on the widest gaps of the last level, merely
/// staying up for a minute is the test.
/// </summary>
internal static class LevelTargets
{
    private static readonly (Target_Type kind, float distance, float time, int coins)[] Table =
    {
        (Target_Type.Distance, 50, 0, 0),
        (Target_Type.Distance, 100, 0, 0),
        (Target_Type.Coin, 0, 0, 10),
        (Target_Type.Time, 0, 20, 0),
        (Target_Type.Distance_Time, 150, 40, 0),
        (Target_Type.Distance_Coin, 200, 0, 15),
        (Target_Type.Time_Coin, 0, 30, 15),
        (Target_Type.Distance, 300, 0, 0),
        (Target_Type.Distance_Time, 100, 50, 0),
        (Target_Type.Coin, 0, 0, 25),
        (Target_Type.Distance_Coin, 350, 0, 20),
        (Target_Type.Time, 0, 40, 0),
        (Target_Type.Distance_Time_Coin, 300, 60, 20),
        (Target_Type.Distance, 450, 0, 0),
        (Target_Type.Time_Coin, 0, 45, 30),
        (Target_Type.Distance_Time, 100, 80, 0),
        (Target_Type.Distance_Coin, 550, 0, 35),
        (Target_Type.Coin, 0, 0, 40),
        (Target_Type.Distance_Time_Coin, 600, 90, 40),
        (Target_Type.Time, 0, 60, 0),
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
