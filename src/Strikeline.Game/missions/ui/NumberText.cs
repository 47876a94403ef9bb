using System.Globalization;

namespace Strikeline.Game.Missions.Ui;

/// <summary>
/// Decimal texts of small whole numbers, made once each and kept, so read-outs that change every
/// frame (rounds while firing, health while hurt) cost no allocation after the first time.
/// </summary>
public static class NumberText
{
    /// <summary>Numbers from 0 up to this (exclusive) are kept; others are made each time.</summary>
    public const int Cached = 10_000;

    private static readonly string?[] Plain = new string?[Cached];
    private static readonly string?[] Reserve = new string?[Cached];

    /// <summary>The number in plain decimal form ("24", "-3").</summary>
    public static string Of(int n)
    {
        if ((uint)n >= Cached) return n.ToString(CultureInfo.InvariantCulture);
        return Plain[n] ??= n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A reserve count as shown after the rounds in the magazine ("/ 120").</summary>
    public static string Slash(int n)
    {
        if ((uint)n >= Cached) return "/ " + n.ToString(CultureInfo.InvariantCulture);
        return Reserve[n] ??= "/ " + n.ToString(CultureInfo.InvariantCulture);
    }
}
