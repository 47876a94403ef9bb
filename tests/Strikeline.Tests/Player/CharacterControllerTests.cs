using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Game.Scenes;
using Strikeline.Game.Scenes.Dev;
using Strikeline.Platform;
using Strikeline.Platform.Input;
using Strikeline.Platform.Physics;
using Strikeline.Platform.Render;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Player;

/// <summary>
/// The simple character controller on the developer tower: up a ladder and onto the platform, down
/// again, facing the rungs with the weapons away; long falls hurt by air time, short ones do not;
/// hit points regenerate with the read-out and the pain flash following; crouching under a beam
/// cannot be undone until the beam is behind.
/// </summary>
public sealed class CharacterControllerTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private InputService Input => InputService.Of(_host.Engine);

    private playercontroller Tower(Vector3 at)
    {
        GameScenes.RegisterAll(_host.Engine);
        _host.Engine.Scenes.LoadNow(LadderTowerScene.Name);
        var c = _host.Engine.FindFirst<playercontroller>()!;
        c.Transform.Position = at;
        _host.Step();
        // On the ground a moment first: a landing puts the next jump a jump interval off.
        if (at.Y < 0.5f) _host.StepUntil(() => c.GetComponent<CharacterMotor>()!.IsGrounded && c.AirTime == 0f, 60);
        return c;
    }

    private void Press(string button)
    {
        Input.SetVirtualButton(button, true);
        _host.Step();
        Input.SetVirtualButton(button, false);
        _host.Step();
    }

    [Fact]
    public void Up_the_ladder_onto_the_platform_and_down_again_without_a_scratch()
    {
        var c = Tower(new Vector3(0f, 0.05f, -6f));
        var look = c.GetComponent<PlayerLook>()!;
        var weapons = c.GetComponent<WeaponSelector>()!;

        // Walk into the ladder's foot, hop onto it and climb.
        Input.SetVirtualAxis("Vertical", 1f);
        _host.StepSeconds(1.6f);
        Assert.True(c.Transform.Position.Z < -8f, $"at {c.Transform.Position}");
        Press("Jump");
        _host.StepSeconds(0.2f);
        Assert.True(c.Climbing, $"not climbing at {c.Transform.Position}");
        // Looking away, the view is brought round to the rungs.
        look.Yaw = 60f;
        _host.StepSeconds(0.8f);
        Assert.True(weapons.Hidden);
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(look.Yaw, 0f)) < 30f, $"the view turned to {look.Yaw}, not to the ladder");
        float y1 = c.Transform.Position.Y;
        _host.StepSeconds(1f);
        Assert.InRange(c.Transform.Position.Y - y1, 1.7f, 2.3f);

        // Over the top and onto the boards.
        _host.StepUntil(() => !c.Climbing && c.GetComponent<CharacterMotor>()!.IsGrounded, 20 * 60);
        _host.StepSeconds(0.5f);
        Assert.InRange(c.Transform.Position.Y, LadderTowerScene.TowerHeight - 0.1f, LadderTowerScene.TowerHeight + 0.2f);
        Assert.False(weapons.Hidden);

        // Back off the edge onto the ladder and down.
        Input.SetVirtualAxis("Vertical", -1f);
        _host.StepUntil(() => c.Climbing, 5 * 60);
        _host.StepUntil(() => c.Transform.Position.Y < 0.1f && c.GetComponent<CharacterMotor>()!.IsGrounded, 20 * 60);
        Input.SetVirtualAxis("Vertical", 0f);
        _host.Step(2);
        Assert.Equal(c.MaxHitPoints, c.HitPoints);
    }

    public static TheoryData<float, float, float, float> Falls => new()
    {
        // height, damage factor, threshold (s), damage expected (air time x factor x 2)
        { 90f, 10f, 2f, 60f },
        { 30f, 10f, 2f, 0f },
        { 90f, 0f, 2f, 0f },
        { 20f, 100f, 1f, 282.8f },
    };

    [Theory]
    [MemberData(nameof(Falls))]
    public void A_fall_hurts_by_its_air_time_once_past_the_threshold(float height, float factor, float threshold, float expected)
    {
        var c = Tower(new Vector3(20f, height, 10f));
        c.falldamage = factor;
        c.falltreshold = threshold;
        c.regen = 0f;
        _host.StepUntil(() => c.GetComponent<CharacterMotor>()!.IsGrounded && c.Transform.Position.Y < 0.2f, 10 * 60);
        _host.Step();
        // A frame either way of the fall's own time: one frame of air is worth factor x 2 / 60.
        Assert.InRange(c.MaxHitPoints - c.HitPoints, expected - factor / 25f - 0.01f, expected + factor / 25f + 0.01f);
    }

    [Fact]
    public void Hit_points_come_back_at_the_regeneration_rate_with_the_read_out_and_the_flash()
    {
        var c = Tower(new Vector3(0f, 0.05f, 0f));
        var text = c.healthtext!;
        var recoil = _host.Engine.FindFirst<CameraRecoil>()!;
        Assert.Equal("100", text.Text);
        c.Damage(300f);
        Assert.True(recoil.Kick > 0f, "no recoil on the camera");
        _host.Step();
        Assert.Equal("70", text.Text);
        Assert.True(c.PainAlpha > 0f);
        _host.StepSeconds(0.5f);
        // The flash heads for 1 - hit points / 1000: about 0.25 by now, and rising toward it.
        Assert.InRange(c.PainAlpha, 0.1f, 1f - c.HitPoints / 1000f);
        Assert.InRange(c.HitPoints, 748f, 752f);
        _host.StepSeconds(1f);
        Assert.InRange(c.HitPoints, 848f, 852f);
        Assert.Equal("85", text.Text);
        _host.StepSeconds(2f);
        Assert.Equal(c.MaxHitPoints, c.HitPoints);
        Assert.Equal("100", text.Text);
        _host.StepSeconds(3f);
        Assert.True(c.PainAlpha < 0.01f, $"the flash still shows {c.PainAlpha}");
    }

    [Fact]
    public void Standing_up_under_the_beam_is_refused_until_it_is_behind()
    {
        var c = Tower(new Vector3(7f, 0.05f, -1.5f));
        Press("Crouch");
        Assert.True(c.Crouching);
        Input.SetVirtualAxis("Vertical", 1f);
        _host.StepUntil(() => c.Transform.Position.Z < -4f, 10 * 60);
        Input.SetVirtualAxis("Vertical", 0f);
        Press("Crouch");
        Assert.True(c.Crouching, "stood up under a beam 1.5 m up");
        Input.SetVirtualAxis("Vertical", 1f);
        _host.StepUntil(() => c.Transform.Position.Z < -6.5f, 10 * 60);
        Input.SetVirtualAxis("Vertical", 0f);
        Press("Crouch");
        Assert.False(c.Crouching);
    }

    [Fact]
    public void A_character_out_of_hit_points_leaves_its_body()
    {
        var c = Tower(new Vector3(0f, 0.05f, 0f));
        c.Damage(2000f);
        _host.Step(2);
        Assert.False(c.IsAlive());
        Assert.NotNull(_host.Engine.Find("DeadPlayer") ?? _host.Engine.FindAll<MeshRenderer>().FirstOrDefault(r => r.SceneObject.Name == "Body")?.SceneObject);
    }
}
