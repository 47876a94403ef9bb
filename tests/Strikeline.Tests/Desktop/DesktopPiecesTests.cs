using Raylib_cs;
using Strikeline.Desktop.Audio;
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
            if (k == Key.None) continue;
            var rk = RaylibInputBackend.Map(k);
            Assert.NotEqual(KeyboardKey.Null, rk);
            Assert.False(seen.TryGetValue(rk, out var other), $"{k} and {other} both map to {rk}");
            seen[rk] = k;
        }
        Assert.Equal(KeyboardKey.W, RaylibInputBackend.Map(Key.W));
        Assert.Equal(KeyboardKey.Seven, RaylibInputBackend.Map(Key.Digit7));
        Assert.Equal(KeyboardKey.F11, RaylibInputBackend.Map(Key.F11));
        Assert.Equal(KeyboardKey.LeftShift, RaylibInputBackend.Map(Key.LeftShift));
    }

    [Fact]
    public void The_audio_ring_hands_frames_over_in_order_across_its_wrap()
    {
        var ring = new AudioRing(8);
        var read = new float[6];
        int next = 0;
        float expect = 0;
        for (int round = 0; round < 10; round++)
        {
            var write = new float[10];
            for (int i = 0; i < write.Length; i++) write[i] = next++;
            int took = ring.Write(write);
            next -= (write.Length / 2 - took) * 2; // what did not fit is offered again next round
            ring.Read(read);
            foreach (var s in read) Assert.Equal(expect++, s);
        }
        Assert.Equal(0, ring.Underruns);
    }

    [Fact]
    public void An_empty_ring_reads_as_silence_and_counts_the_gap()
    {
        var ring = new AudioRing(16);
        ring.Write([0.5f, -0.5f]);
        var read = new float[8];
        Array.Fill(read, 9f);
        ring.Read(read);
        Assert.Equal([0.5f, -0.5f, 0, 0, 0, 0, 0, 0], read);
        Assert.Equal(3, ring.Underruns);
        Assert.Equal(0, ring.Buffered);
    }

    [Fact]
    public void A_full_ring_takes_only_what_fits()
    {
        var ring = new AudioRing(4);
        Assert.Equal(4, ring.Write(new float[12]));
        Assert.Equal(0, ring.Write(new float[2]));
        Assert.Equal(4, ring.Buffered);
    }
}
