/*
 * Filters a signal sample by sample: SetCutoff derives the coefficients, and Process applies them
 * to two state values carried between calls, so samples must arrive in order and a copied struct
 * carries on separately.
 */
namespace Tapville.Engine.Audio.Synthesis;

/// <summary>
/// A two-pole state-variable filter in trapezoidal form: stable while its cutoff moves, which sweeps need.
/// </summary>
internal struct StateVariableFilter
{
    private readonly FilterType _type;
    private readonly double _k;
    private double _a1;
    private double _a2;
    private double _a3;
    private double _ic1;
    private double _ic2;

    public StateVariableFilter(FilterType type, double cutoff, double resonance, int sampleRate)
    {
        _type = type;
        _k = 1 / resonance;
        // Must follow _k, which the coefficients use.
        SetCutoff(cutoff, sampleRate);
    }

    public void SetCutoff(double cutoff, int sampleRate)
    {
        // The tangent blows up at half the sample rate, so the cutoff is capped at 0.45 of it,
        // 19845 Hz at 44100.
        double g = Math.Tan(Math.PI * Math.Min(cutoff, sampleRate * 0.45) / sampleRate);
        _a1 = 1 / (1 + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    public double Process(double input)
    {
        double v3 = input - _ic2;
        double v1 = _a1 * _ic1 + _a2 * v3;
        double v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        // Both states update only after v1 and v2 have read the old ones.
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        return _type switch
        {
            FilterType.Lowpass => v2,
            FilterType.Bandpass => v1,
            _ => input - _k * v1 - v2,
        };
    }
}
