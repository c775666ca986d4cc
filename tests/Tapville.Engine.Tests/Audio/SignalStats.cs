namespace Tapville.Engine.Tests.Audio;

/// <summary>Peak, loudness and DC offset of 16-bit samples, in dB relative to full scale.</summary>
internal readonly record struct SignalStats(double PeakDbfs, double RmsDbfs, double Mean)
{
    public static SignalStats Of(short[] samples)
    {
        double sum = 0, squares = 0;
        int peak = 0;
        foreach (short s in samples)
        {
            sum += s;
            squares += (double)s * s;
            peak = Math.Max(peak, Math.Abs((int)s));
        }
        double rms = Math.Sqrt(squares / samples.Length);
        return new SignalStats(Db(peak), Db(rms), sum / samples.Length / 32768.0);
    }

    private static double Db(double amplitude) => 20 * Math.Log10(Math.Max(amplitude, 1e-3) / 32768.0);
}
