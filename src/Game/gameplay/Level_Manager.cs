using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>Kinds of level target; alone, time is to be survived, combined it is a limit.</summary>
public enum Target_Type
{
    Distance = 0,
    Time = 1,
    Coin = 2,
    Distance_Time = 3,
    Distance_Coin = 4,
    Time_Coin = 5,
    Distance_Time_Coin = 6,
    none = 7,
}

/// <summary>
/// A level's target record, on each level button. On the buttons' container it also shows each button's lock
/// (the level select builds that part).
/// </summary>
public partial class Level_Manager : Behaviour
{
    public Target_Type target;
    public float distance_target;
    public float time_target;
    public int coin_target;
}
