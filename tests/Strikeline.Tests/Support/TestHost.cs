using Strikeline.Platform;

namespace Strikeline.Tests.Support;

/// <summary>
/// A headless engine stepped with a fixed frame time and a seeded random source, with an in-memory
/// preference store. Component errors are thrown so that a broken rule fails its test.
/// </summary>
public sealed class TestHost : IDisposable
{
    public const float FrameTime = 1f / 60f;

    public TestHost(ulong seed = 12345, IPreferenceStore? prefs = null, string? contentRoot = null)
    {
        Engine = new Engine(new EngineOptions
        {
            Seed = seed,
            ThrowComponentErrors = true,
            Preferences = prefs ?? new MemoryPreferenceStore(),
            ContentRoot = contentRoot ?? ShippedContent,
        });
    }

    /// <summary>The content folder copied beside the tests.</summary>
    public static string ShippedContent => Path.Combine(AppContext.BaseDirectory, "content");

    public Engine Engine { get; }

    public void Step(int frames = 1, float dt = FrameTime)
    {
        for (int i = 0; i < frames; i++) Engine.Frame(dt);
    }

    /// <summary>Steps until <paramref name="seconds"/> of real frame time have passed.</summary>
    public void StepSeconds(float seconds, float dt = FrameTime)
    {
        int frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        Step(frames, dt);
    }

    /// <summary>Steps until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Engine.Frame(FrameTime);
        }
        throw new Xunit.Sdk.XunitException($"Condition not met within {maxFrames} frames.");
    }

    public void Dispose() => Engine.Dispose();
}
