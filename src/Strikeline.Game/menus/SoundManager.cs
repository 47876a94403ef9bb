using Strikeline.Platform;

namespace Strikeline.Game.Menus;

/// <summary>The two sound settings: "sound" (effects, clicks) and "music"; 0 means on.</summary>
public static class SoundManager
{
    public static bool isSoundOn() => Prefs.GetInt("sound") == 0;

    public static bool isMusicOn() => Prefs.GetInt("music") == 0;

    public static void setSound(int value) => Prefs.SetInt("sound", value);

    public static void setMusic(int value) => Prefs.SetInt("music", value);
}
