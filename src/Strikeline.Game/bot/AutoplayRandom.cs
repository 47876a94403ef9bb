using Strikeline.Platform;

namespace Strikeline.Game.Bot;

/// <summary>
/// The bot's own random stream, derived from the engine's seed as the cosmetic one is. Drawing from
/// the gameplay source would make a recorded bot run depend on draws that its replay (the inputs
/// alone, without the bot) never makes, and every later soldier's draw would differ; a stream of its
/// own keeps the run repeatable from the seed and the replay exact.
/// </summary>
public sealed class AutoplayRandom
{
    private RandomSource? _source;

    public static RandomSource Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var holder = engine.Service<AutoplayRandom>();
        return holder._source ??= new RandomSource(engine.Options.Seed * 0xD1B54A32D192ED03UL + 0x8CB92BA72F3D8DD7UL);
    }
}
