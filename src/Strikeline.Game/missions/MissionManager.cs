using Strikeline.Platform;

namespace Strikeline.Game.Missions;

/// <summary>
/// The catalog of mission groups and the player's progress through them. Long-lived: the first
/// copy survives every scene change and later copies remove themselves. Progress lives only in the
/// preference store and is read on every call.
/// </summary>
public sealed class MissionManager : Component
{
    /// <summary>One mission group; every array has one entry per level (as many as <see cref="MSG"/>).</summary>
    public sealed class Mission
    {
        public string MissionName = "";
        public string[] SceneName = [];
        public int[] reward = [];
        public int[] Xp = [];
        public string[] MSG = [];
        public int[] ObjectiveTimeOrKill = [];
    }

    public const string SelectedMissionKey = "CurrentUnLockedMission";

    public int SelectedLevel;
    public Mission[] TotalMissions = [];
    public string CurrentMenu = "MainMenu";

    /// <summary>The registered catalog, or the first one found in the loaded scenes.</summary>
    public static MissionManager? Instance => Engine.Current.Instances.Get<MissionManager>();

    /// <summary>Set once the first catalog has claimed the role in this run.</summary>
    public static bool ObjCreated => Engine.Current.Instances.IsClaimed<MissionManager>();

    protected override void OnCreated()
    {
        if (!SceneObject.Engine.Instances.ClaimSingle(this)) return;
        if (TotalMissions.Length == 0)
        {
            try
            {
                TotalMissions = MissionCatalog.Load(SceneObject.Engine.Content);
            }
            catch (Exception e) when (e is ContentException or IOException)
            {
                Log.Error($"Mission catalog not loaded: {e.Message}");
            }
        }
        foreach (var m in TotalMissions)
        {
            if (!Prefs.HasKey(m.MissionName)) Prefs.SetInt(m.MissionName, 0);
        }
        if (!Prefs.HasKey(SelectedMissionKey) && TotalMissions.Length > 0) SetSelectedMission(TotalMissions[0].MissionName);
        SelectedLevel = GetunLockedLevels(GetSelectedMission());
    }

    public string GetSelectedMission() => Prefs.GetString(SelectedMissionKey);

    public void SetSelectedMission(string MissionName)
    {
        Prefs.SetString(SelectedMissionKey, MissionName);
        SelectedLevel = GetunLockedLevels(MissionName);
    }

    public string GetMissionType() => Find(GetSelectedMission())?.MissionName ?? "";

    public int GetTotalLevel(string MissionName) => Find(MissionName)?.MSG.Length ?? 0;

    public string GetCurrentObjective(string MissionName, int levelNo) => Entry(Find(MissionName)?.MSG, levelNo) ?? "";

    public string GetSceneName() => GetSceneName(GetSelectedMission(), SelectedLevel);

    public string GetSceneName(string MissionName, int levelNo) => Entry(Find(MissionName)?.SceneName, levelNo) ?? "";

    public int GetReward(string MissionName, int levelNo) => Entry(Find(MissionName)?.reward, levelNo);

    public int GetXP(string MissionName, int levelNo) => Entry(Find(MissionName)?.Xp, levelNo);

    public int ObjectiveTimerOrTotalKill(string MissionName, int levelNo) => Entry(Find(MissionName)?.ObjectiveTimeOrKill, levelNo);

    public int GetunLockedLevels(string MissionName) => Prefs.GetInt(MissionName);

    public bool CheckToSeeIfAnyLevelOneCleared()
    {
        foreach (var m in TotalMissions)
        {
            if (Prefs.GetInt(m.MissionName) > 0) return true;
        }
        return false;
    }

    /// <summary>
    /// After a won level: unlock and select the next one, or step a replay forward. A level beyond
    /// the unlocked one (started from the command line) is won as if it had been unlocked: the one
    /// after it is unlocked and selected; the last level of a group unlocks itself.
    /// </summary>
    public void SetNextLevel()
    {
        string group = GetSelectedMission();
        int unlocked = GetunLockedLevels(group);
        int total = GetTotalLevel(group);
        if (unlocked == SelectedLevel && unlocked < total - 1)
        {
            SelectedLevel = unlocked + 1;
            Prefs.SetInt(group, unlocked + 1);
        }
        else if (SelectedLevel < unlocked)
        {
            SelectedLevel += 1;
        }
        else if (SelectedLevel > unlocked && SelectedLevel < total)
        {
            SelectedLevel = Math.Min(SelectedLevel + 1, total - 1);
            Prefs.SetInt(group, SelectedLevel);
        }
    }

    // A group looked up by a name walks the whole catalog; the last match wins, as the menus expect.
    private Mission? Find(string name)
    {
        Mission? found = null;
        foreach (var m in TotalMissions)
        {
            if (string.Equals(m.MissionName, name, StringComparison.Ordinal)) found = m;
        }
        return found;
    }

    // Out-of-range level numbers read as empty or zero rather than failing.
    private static T? Entry<T>(T[]? values, int index) =>
        values != null && index >= 0 && index < values.Length ? values[index] : default;
}
