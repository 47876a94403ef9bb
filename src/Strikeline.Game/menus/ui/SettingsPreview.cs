/*
 * Builds a small outdoor scene for trying the settings screen and returns the live SettingsScreen.
 * Register stores a factory, so nothing is made until the engine asks for the scene; Build then
 * works on Engine.Current. The screen itself just raises Closed when its back action runs, and the
 * handlers wired in Build swap it with the SETTINGS button, so that one of the two is active at a
 * time. FovFromSettings carries the stored field of view to the camera.
 */
using System.Numerics;
using Strikeline.Game.Missions.Ui;
using Strikeline.Platform;
using Strikeline.Platform.Audio;
using Strikeline.Platform.Render;
using Strikeline.Platform.Settings;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Menus.Ui;

/// <summary>
/// The developer scene "SettingsPreview": the settings screen over a small yard whose camera takes the
/// field-of-view setting every frame, so a change is seen behind the box at once. BACK puts the
/// screen away and a SETTINGS button brings it back.
/// </summary>
public static class SettingsPreview
{
    public const string Name = "SettingsPreview";

    public static void Register(Engine engine) => engine.Scenes.Register(Name, _ => Build());

    public static SettingsScreen Build()
    {
        var world = RenderWorld.Of(Engine.Current);
        world.Settings = new RenderSettings { Ambient = new Color(0.42f, 0.45f, 0.52f), FogColor = new Color(0.62f, 0.7f, 0.78f), FogStart = 40f, FogEnd = 160f, Fog = true };
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(-50f, 30f, 0f);
        sun.AddComponent<DirectionalLight>().Intensity = 0.95f;
        Box("Ground", PrimitiveShape.Plane, Vector3.Zero, new Vector3(300f, 1f, 300f), new Color(0.45f, 0.5f, 0.38f));
        // Seven posts stand 5 units apart, from x = -15 to x = 15 at z = -14. The outer two lie
        // about 47 degrees off the camera's axis (atan 15/14), so a change of view angle shows at
        // the edges; the orange post, i = 0, marks the centre.
        for (int i = -3; i <= 3; i++)
        {
            Box($"Post {i}", PrimitiveShape.Box, new Vector3(i * 5f, 1.5f, -14f), new Vector3(1f, 3f, 1f), i == 0 ? new Color(0.85f, 0.55f, 0.2f) : new Color(0.6f, 0.58f, 0.52f));
        }

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0f, 1.7f, 0f);
        cam.AddComponent<Camera>();
        cam.AddComponent<AudioListener>();
        cam.AddComponent<FovFromSettings>();

        SoundCaptions.Build(new SceneObject("Captions"));
        var canvasRoot = new SceneObject("SettingsCanvas");
        var screen = SettingsLayout.BuildOnCanvas(canvasRoot);
        var reopen = HudStyle.Button("OpenSettings", canvasRoot, "SETTINGS", HudStyle.ButtonLook.Primary, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(220f, 52f));
        // Hidden at first because the screen starts open.
        reopen.SceneObject.SetActive(false);
        screen.Closed += () =>
        {
            screen.SceneObject.SetActive(false);
            reopen.SceneObject.SetActive(true);
        };
        // Enabling the screen again runs its OnEnabled, which returns to the general page, forgets
        // an awaited key and rereads the store.
        reopen.OnClick += () =>
        {
            reopen.SceneObject.SetActive(false);
            screen.SceneObject.SetActive(true);
        };
        return screen;
    }

    private static void Box(string name, PrimitiveShape shape, Vector3 at, Vector3 scale, Color color)
    {
        SceneObject.Create<MeshRenderer>(name, null, r =>
        {
            r.Shape = shape;
            r.Color = color;
            r.IsStatic = true;
            r.Transform.Position = at;
            r.Transform.LocalScale = scale;
        });
    }

    /// <summary>A camera that is not the player's, following the field-of-view setting.</summary>
    private sealed class FovFromSettings : Component
    {
        /// <summary>
        /// Null until OnStarted has run; OnFrame does nothing while it is.
        /// </summary>
        private Camera? _camera;

        protected override void OnStarted() => _camera = GetComponent<Camera>();

        protected override void OnFrame()
        {
            if (_camera is { } c) c.FieldOfView = GameSettings.Of(SceneObject.Engine).FieldOfView;
        }
    }
}
