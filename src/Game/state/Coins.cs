namespace DeepStrike.Game.State;

/// <summary>
/// Coin arithmetic that never wraps. Balances, tallies, rewards and bonuses stay within 0 and
/// int.MaxValue: a sum that would pass the top stops there, one that would fall below 0 stops at 0.
/// Every coin sum in the game goes through here, or through
/// <see cref="GameManager.AddSavedCoins"/> for the saved counters.
/// </summary>
public static class Coins
{
    public const int Max = int.MaxValue;

    /// <summary><paramref name="coins"/> + <paramref name="amount"/> (which may be negative), kept within 0..<see cref="Max"/>.</summary>
    public static int Add(int coins, int amount) => Clamp((long)coins + amount);

    /// <summary><paramref name="coins"/> - <paramref name="amount"/>, kept within 0..<see cref="Max"/>.</summary>
    public static int Subtract(int coins, int amount) => Clamp((long)coins - amount);

    /// <summary><paramref name="coins"/> x <paramref name="factor"/> (kill value x kills, the 3x bonus), kept within 0..<see cref="Max"/>.</summary>
    public static int Times(int coins, int factor) => Clamp((long)coins * factor);

    public static int Clamp(long coins) => coins < 0 ? 0 : coins > Max ? Max : (int)coins;
}
