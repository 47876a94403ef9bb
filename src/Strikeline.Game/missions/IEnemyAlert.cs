namespace Strikeline.Game.Missions;

/// <summary>An enemy controller the wave manager can alert and reset (soldiers implement it).</summary>
public interface IEnemyAlert
{
    /// <summary>The wave opened: start hunting the player.</summary>
    void GetAlert();

    /// <summary>The level is lost: stand down.</summary>
    void SetEnemytoDefualtState();
}
