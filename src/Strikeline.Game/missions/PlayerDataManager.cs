/*
 * Looks up per-level values by array index, with the getters sharing one bounds check so that a
 * level number outside the table gives zero or empty text.
 */
using Strikeline.Platform;

namespace Strikeline.Game.Missions;

/// <summary>A small per-level table (reward, score, start message) kept beside the catalog.</summary>
public sealed class PlayerDataManager : Component
{
    public sealed class PlayerData
    {
        public string leveNo = "";
        public int TotalReward;
        public float TotalScore;
        public string MSG = "";
    }

    /// <summary>
    /// Position is the zero-based level number; lookups do not consult leveNo, so reordering
    /// entries changes the results.
    /// </summary>
    public PlayerData[] playerData = [];

    /// <summary>The first instance created.</summary>
    public static PlayerDataManager? Instance => Engine.Current.Instances.Get<PlayerDataManager>();

    protected override void OnCreated() => SceneObject.Engine.Instances.RegisterIfNone(this);

    public int GetTotalReward(int levelNO) => At(levelNO)?.TotalReward ?? 0;

    public float GetTotalScore(int levelNO) => At(levelNO)?.TotalScore ?? 0f;

    public string GetStartingMsg(int levelNO) => At(levelNO)?.MSG ?? "";

    /// <summary>
    /// With two entries, 0 and 1 find a record, while -1 and 2 give null.
    /// </summary>
    private PlayerData? At(int i) => i >= 0 && i < playerData.Length ? playerData[i] : null;
}
