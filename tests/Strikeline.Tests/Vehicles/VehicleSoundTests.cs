/*
 * Builds a running vehicle and a wreck of the same kind in one test host, steps once, and then
 * compares the audio source and box colliders that VehicleModels.Build gave them.
 */
using Strikeline.Game.Vehicles;
using Strikeline.Platform;
using Strikeline.Platform.Audio;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Physics;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Vehicles;

/// <summary>A running machine is heard where it is; its hull rings like steel; a wreck is quiet.</summary>
public class VehicleSoundTests
{
    [Theory]
    [InlineData(VehicleModels.Kind.Helicopter, "helicopter")]
    [InlineData(VehicleModels.Kind.Pickup, "engine")]
    [InlineData(VehicleModels.Kind.ArmouredCar, "engine")]
    [InlineData(VehicleModels.Kind.Truck, "engine")]
    public void A_vehicle_runs_its_motor_loop_in_3d_and_its_wreck_is_silent(VehicleModels.Kind kind, string clip)
    {
        using var host = new TestHost();
        SceneObject running, wreck;
        using (host.Engine.Construct())
        {
            running = new SceneObject("Running");
            VehicleModels.Build(running, kind);
            wreck = new SceneObject("Wreck");
            VehicleModels.Build(wreck, kind, wreck: true);
        }
        // IsPlaying is read only after this step, once both models are fully built and the engine
        // has run a frame with them.
        host.Step();

        var motor = running.GetComponent<AudioSource>()!;
        Assert.Equal(clip, motor.Clip!.Name);
        Assert.True(motor.Loop && motor.IsPlaying && motor.SpatialBlend == 1f);
        // The clip must also be listed among the looping effects, so a motor name that is set on
        // the source but missing from that list fails here.
        Assert.Contains(clip, SoundLibrary.EffectLoops);
        Assert.Null(wreck.GetComponent<AudioSource>());
        Assert.All(running.GetComponentsInChildren<BoxCollider>(), c => Assert.Equal(SurfaceKind.Metal, SurfaceMaterial.Of(c)));
    }
}
