using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Audio;
using Strikeline.Platform.Render;

namespace Strikeline.Game.Scenes.Dev;

/// <summary>
/// A test ground for the engine's look and sound: lit ground, a few dozen props (most of them static
/// and merged), a sun, fog towards the horizon, a free camera with a held box drawn by a second
/// camera, a crate carried round a loop by a routine, glowing spots, a tracer line, a looping wind,
/// and in front the physics corner (<see cref="SandboxPhysics"/>). The left of the screen is kept
/// clear for interface work.
/// </summary>
public static class SandboxScene
{
    public const string Name = "Sandbox";

    /// <summary>Layer of the held box, drawn only by the view-model camera.</summary>
    public const int ViewModelLayer = 8;

    private static readonly Color[] Palette =
    [
        new(0.80f, 0.32f, 0.24f), new(0.26f, 0.52f, 0.78f), new(0.90f, 0.74f, 0.30f),
        new(0.36f, 0.64f, 0.36f), new(0.62f, 0.44f, 0.70f), new(0.85f, 0.85f, 0.82f),
        new(0.48f, 0.40f, 0.32f),
    ];

    public static void Build(Scene scene)
    {
        var engine = Engine.Current;
        var rng = engine.CosmeticRandom;
        var world = RenderWorld.Of(engine);
        world.Settings = new RenderSettings
        {
            Ambient = new Color(0.38f, 0.42f, 0.50f),
            FogColor = new Color(0.66f, 0.75f, 0.84f),
            FogStart = 25f,
            FogEnd = 150f,
            Fog = true,
        };

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(-48f, 35f, 0f);
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = new Color(1f, 0.95f, 0.86f);
        light.Intensity = 0.95f;

        Prop("Ground", PrimitiveShape.Plane, new Vector3(0, 0, 0), new Vector3(400, 1, 400), new Color(0.42f, 0.55f, 0.34f), isStatic: true);

        // A ring of static pillars and crates, merged into one mesh.
        for (int i = 0; i < 16; i++)
        {
            float a = i / 16f * MathF.PI * 2f;
            if (MathF.Sin(a) > 0.75f) continue; // leave the side facing the camera open
            float r = 18f + rng.Range(-2f, 2f);
            var at = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r - 10f);
            var colour = Palette[rng.Range(0, Palette.Length)];
            if (i % 2 == 0)
            {
                float h = rng.Range(2f, 6f);
                Prop($"Pillar {i}", PrimitiveShape.Cylinder, at + new Vector3(0, h * 0.5f, 0), new Vector3(1.2f, h * 0.5f, 1.2f), colour, isStatic: true);
            }
            else
            {
                float s = rng.Range(1.2f, 2.6f);
                var box = Prop($"Block {i}", PrimitiveShape.Box, at + new Vector3(0, s * 0.5f, 0), new Vector3(s, s, s), colour, isStatic: true);
                box.Transform.Rotation = MathUtil.Euler(0f, rng.Range(0f, 90f), 0f);
            }
        }
        // A far row that fades into the fog.
        for (int i = 0; i < 12; i++)
        {
            var at = new Vector3(-66f + i * 12f, 0f, -90f - rng.Range(0f, 30f));
            float h = rng.Range(4f, 14f);
            Prop($"Far block {i}", PrimitiveShape.Box, at + new Vector3(0, h * 0.5f, 0), new Vector3(6f, h, 6f), Palette[i % Palette.Length], isStatic: true);
        }
        // Loose props in the middle, drawn instanced.
        for (int i = 0; i < 14; i++)
        {
            var at = new Vector3(rng.Range(-10f, 10f), 0f, rng.Range(-20f, -2f));
            var colour = Palette[i % Palette.Length];
            switch (i % 3)
            {
                case 0:
                    Prop($"Ball {i}", PrimitiveShape.Sphere, at + new Vector3(0, 0.6f, 0), new Vector3(1.2f), colour);
                    break;
                case 1:
                    Prop($"Capsule {i}", PrimitiveShape.Capsule, at + new Vector3(0, 1f, 0), new Vector3(0.8f, 1f, 0.8f), colour);
                    break;
                default:
                    var spin = Prop($"Spinning box {i}", PrimitiveShape.Box, at + new Vector3(0, 1.5f, 0), new Vector3(0.9f), colour);
                    spin.SceneObject.AddComponent<Spinner>().DegreesPerSecond = new Vector3(20f, 60f, 0f);
                    break;
            }
        }

        // The crate on its rounds (the scene is built dormant, so the points are in before it starts).
        var crate = Prop("Crate", PrimitiveShape.Box, new Vector3(-6, 0.6f, -6), new Vector3(1.2f), new Color(0.72f, 0.52f, 0.30f));
        var bob = crate.SceneObject.AddComponent<PathBobber>();
        bob.Points = [new(-6, 0.6f, -6), new(6, 0.6f, -6), new(6, 0.6f, -16), new(-6, 0.6f, -16)];

        // Lamps: posts with glowing spots, and a tracer between two of them.
        for (int i = 0; i < 4; i++)
        {
            var at = new Vector3(-9f + i * 6f, 0f, -24f);
            Prop($"Lamp post {i}", PrimitiveShape.Cylinder, at + new Vector3(0, 1.5f, 0), new Vector3(0.2f, 1.5f, 0.2f), new Color(0.25f, 0.25f, 0.28f), isStatic: true);
            var glow = new SceneObject($"Lamp glow {i}");
            glow.Transform.Position = at + new Vector3(0, 3.3f, 0);
            var bb = glow.AddComponent<Billboard>();
            bb.Color = new Color(1f, 0.85f, 0.45f, 0.9f);
            bb.Size = 1.4f;
            Prop($"Lamp bulb {i}", PrimitiveShape.Sphere, at + new Vector3(0, 3.3f, 0), new Vector3(0.35f), new Color(1f, 0.92f, 0.6f)).Unlit = true;
        }
        var tracer = new SceneObject("Tracer");
        var line = tracer.AddComponent<LineRenderer>();
        line.Start = new Vector3(-9f, 3.3f, -24f);
        line.End = new Vector3(9f, 3.3f, -24f);
        line.Color = new Color(1f, 0.8f, 0.35f, 0.8f);
        line.Width = 0.06f;

        SandboxPhysics.Build();
        BuildCamera();

        var wind = new SceneObject("Wind");
        var source = wind.AddComponent<AudioSource>();
        source.Clip = MakeWindLoop(engine.CosmeticRandom);
        source.Loop = true;
        source.Volume = 0.35f;
        source.PlayOnEnable = true;

        SandboxInterface.Build();
    }

    private static void BuildCamera()
    {
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.Transform.Position = new Vector3(0f, 4.5f, 9f);
        camObj.Transform.Rotation = MathUtil.Euler(-14f, 0f, 0f);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 65f;
        cam.FarClip = 400f;
        cam.Background = new Color(0.66f, 0.75f, 0.84f);
        cam.CullingMask = ~(1 << ViewModelLayer);
        camObj.AddComponent<FlyCamera>();
        camObj.AddComponent<AudioListener>();

        // A second camera of higher depth draws a held box over the world, as a weapon would be.
        var viewObj = new SceneObject("View Model Camera", camObj);
        var viewCam = viewObj.AddComponent<Camera>();
        viewCam.Depth = 1;
        viewCam.FieldOfView = 50f;
        viewCam.NearClip = 0.01f;
        viewCam.FarClip = 10f;
        viewCam.CullingMask = 1 << ViewModelLayer;
        var held = new SceneObject("Held Box", viewObj) { Layer = ViewModelLayer };
        held.Transform.LocalPosition = new Vector3(0.34f, -0.28f, -0.9f);
        held.Transform.LocalRotation = MathUtil.Euler(2f, 6f, 0f);
        held.Transform.LocalScale = new Vector3(0.08f, 0.1f, 0.45f);
        held.AddComponent<MeshRenderer>().Color = new Color(0.22f, 0.23f, 0.26f);
    }

    private static MeshRenderer Prop(string name, PrimitiveShape shape, Vector3 position, Vector3 scale, Color color, bool isStatic = false)
    {
        return SceneObject.Create<MeshRenderer>(name, null, r =>
        {
            r.Shape = shape;
            r.Color = color;
            r.IsStatic = isStatic;
            r.Transform.Position = position;
            r.Transform.LocalScale = scale;
        });
    }

    /// <summary>
    /// Soft wind: low-passed noise that swells twice a loop. The tail is cross-faded into the head so
    /// the loop has no seam.
    /// </summary>
    internal static AudioClip MakeWindLoop(RandomSource rng, int sampleRate = 22050, float seconds = 4f)
    {
        int n = (int)(sampleRate * seconds);
        int fade = sampleRate / 2;
        var raw = new float[n + fade];
        float low = 0f, lower = 0f;
        for (int i = 0; i < raw.Length; i++)
        {
            float white = rng.Range(-1f, 1f);
            low += 0.05f * (white - low);
            lower += 0.02f * (low - lower);
            float swell = 0.65f + 0.35f * MathF.Sin(2f * MathF.PI * 2f * i / n);
            raw[i] = lower * swell;
        }
        var samples = new float[n];
        for (int i = 0; i < n; i++)
        {
            if (i < fade)
            {
                float t = i / (float)fade;
                samples[i] = raw[i] * t + raw[n + i] * (1f - t);
            }
            else samples[i] = raw[i];
        }
        float peak = 0f;
        foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        if (peak > 0f)
        {
            for (int i = 0; i < n; i++) samples[i] *= 0.8f / peak;
        }
        return new AudioClip("wind_loop", samples, sampleRate);
    }
}
