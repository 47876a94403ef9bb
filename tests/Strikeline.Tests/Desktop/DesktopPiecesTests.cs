/*
 * Walks the game's Key values and checks that RaylibInputBackend gives each a raylib key that no
 * other shares, then pins four pairs by name.
 */
using Raylib_cs;
using Strikeline.Desktop.Input;
using Strikeline.Platform.Input;
using Xunit;

namespace Strikeline.Tests.Desktop;

public class DesktopPiecesTests
{
    [Fact]
    public void Every_key_maps_to_its_own_raylib_key()
    {
        var seen = new Dictionary<KeyboardKey, Key>();
        foreach (var k in Enum.GetValues<Key>())
        {
            // None stands for no key, so it needs no partner.
            if (k == Key.None) continue;
            var rk = RaylibInputBackend.Map(k);
            Assert.NotEqual(KeyboardKey.Null, rk);
            Assert.False(seen.TryGetValue(rk, out var other), $"{k} and {other} both map to {rk}");
            seen[rk] = k;
        }
        // Distinct keys could still be swapped; these samples catch that.
        Assert.Equal(KeyboardKey.W, RaylibInputBackend.Map(Key.W));
        Assert.Equal(KeyboardKey.Seven, RaylibInputBackend.Map(Key.Digit7));
        Assert.Equal(KeyboardKey.F11, RaylibInputBackend.Map(Key.F11));
        Assert.Equal(KeyboardKey.LeftShift, RaylibInputBackend.Map(Key.LeftShift));
    }
}
