namespace Strikeline.Tests.Support;

/// <summary>A fresh folder under the system's temp folder, so tests never touch the user's data.</summary>
public static class TempFolder
{
    public static string New(string prefix = "strikeline-test")
    {
        var dir = Path.Combine(Path.GetTempPath(), $"{prefix}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }
}
