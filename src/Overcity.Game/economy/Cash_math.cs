namespace Overcity.Game;

/// <summary>
/// Money arithmetic clamped to the 32-bit range: a balance or price that would run past it stays
/// at the limit instead of wrapping round to a negative number.
/// </summary>
public static class Cash_math
{
    public static int Add(int balance, int amount) => Clamp((long)balance + amount);

    public static int Subtract(int balance, int amount) => Clamp((long)balance - amount);

    /// <summary>Twice the price, for the upgrade prices that double after each purchase.</summary>
    public static int Double(int price) => Clamp(2L * price);

    private static int Clamp(long v) => v > int.MaxValue ? int.MaxValue : v < int.MinValue ? int.MinValue : (int)v;

    /// <summary>Reads the stored balance, adds, writes it back at once and returns the new value.</summary>
    public static int Credit(int amount)
    {
        int balance = Add(Save_Playerpref.Get_Save_int(Enum_save_var.score), amount);
        Save_Playerpref.Save_int(Enum_save_var.score, balance);
        return balance;
    }
}
