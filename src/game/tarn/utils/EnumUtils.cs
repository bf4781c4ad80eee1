/*
 * Compares a flags value with the sum of its enumeration's declared members, refusing enumerations
 * not backed by int.
 */
namespace Tarn.Utils;

public static class EnumUtils
{
    /// <summary>True when every declared member of a flags enumeration is selected.</summary>
    public static bool IsMaximumSelection<T>(T states) where T : struct, Enum
    {
        if (Enum.GetUnderlyingType(typeof(T)) != typeof(int))
            throw new InvalidCastException($"{typeof(T).FullName} is not backed by a 32-bit integer");
        int sum = 0;
        // Relies on members being separate bits: 1, 2 and 4 sum to 7, which only 7 matches.
        foreach (var v in Enum.GetValues<T>()) sum += Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture);
        return Convert.ToInt32(states, System.Globalization.CultureInfo.InvariantCulture) == sum;
    }
}
