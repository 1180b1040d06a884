using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// The player's coin wallet, the preference "coins". The store is a file a player can edit, so what it holds
/// is read through here: a negative balance counts as none (nothing can be bought or paid with it), and
/// adding to a balance at the top of the range holds it there instead of wrapping round to a negative one.
/// </summary>
public static class Wallet
{
    public const string Key = "coins";

    /// <summary>The coins the player can spend: never below zero.</summary>
    public static int Balance => Mathf.Max(0, PlayerPrefs.GetInt(Key, 0));

    /// <summary>Adds coins (picked up) to the stored balance, saturating at the largest count the store holds.</summary>
    public static void Add(int amount)
    {
        if (amount <= 0) return;
        long next = (long)Balance + amount;
        PlayerPrefs.SetInt(Key, next > int.MaxValue ? int.MaxValue : (int)next);
    }

    /// <summary>Takes <paramref name="price"/> coins when the balance covers it; false (and nothing taken) otherwise.</summary>
    public static bool TrySpend(int price)
    {
        if (price < 0) return false;
        int balance = Balance;
        if (balance < price) return false;
        PlayerPrefs.SetInt(Key, balance - price);
        return true;
    }

    /// <summary>At start: a negative balance left in the store is written back as 0, so every reader agrees.</summary>
    public static void Normalise() => PlayerPrefs.SetInt(Key, Balance);
}
