namespace Strikeline.Platform.Audio;

/// <summary>
/// A state-variable filter (the trapezoidal form), stable while its cutoff moves every sample, so
/// sweeps such as a swing's whoosh can drive it directly. Gives low, band and high outputs.
/// </summary>
internal struct SynthFilter
{
    private float _ic1, _ic2;
    private float _a1, _a2, _a3, _k;

    public float Low { get; private set; }
    public float Band { get; private set; }
    public float High { get; private set; }

    public static SynthFilter Create(float hz, float q)
    {
        var f = default(SynthFilter);
        f.Tune(hz, q);
        return f;
    }

    public void Tune(float hz, float q)
    {
        float g = MathF.Tan(MathF.PI * Math.Clamp(hz, 10f, Synth.SampleRate * 0.45f) / Synth.SampleRate);
        _k = 1f / q;
        _a1 = 1f / (1f + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    public void Process(float x)
    {
        float v3 = x - _ic2;
        float v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        Low = v2;
        Band = v1;
        High = x - _k * v1 - v2;
    }

    public float LowPass(float x)
    {
        Process(x);
        return Low;
    }

    public float BandPass(float x)
    {
        Process(x);
        return Band;
    }

    public float HighPass(float x)
    {
        Process(x);
        return High;
    }
}

/// <summary>A one-pole low-pass: cheap smoothing for rumbles and tails.</summary>
internal struct OnePole
{
    private float _a, _y;

    public static OnePole Create(float hz)
    {
        var f = default(OnePole);
        f.Tune(hz);
        return f;
    }

    public void Tune(float hz) => _a = 1f - MathF.Exp(-Synth.Tau * hz / Synth.SampleRate);

    public float LowPass(float x) => _y += _a * (x - _y);

    public float HighPass(float x) => x - LowPass(x);
}
