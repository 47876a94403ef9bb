namespace Strikeline.Platform;

/// <summary>
/// The one door to the wall clock, for what a person reads (log stamps, the names of files set aside).
/// Nothing that plays may use it: play reads the engine's clock, so runs replay exactly.
/// </summary>
internal static class WallClock
{
#pragma warning disable RS0030 // the single sanctioned read of the local time
    public static DateTime Now => DateTime.Now;
#pragma warning restore RS0030
}
