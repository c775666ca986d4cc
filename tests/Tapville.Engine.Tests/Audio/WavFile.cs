/*
 * Write lays down a 44-byte header and then the samples, relying on BinaryWriter's little-endian
 * order, which WAV requires; an existing file is overwritten.
 */
using System.Text;

namespace Tapville.Engine.Tests.Audio;

/// <summary>Writes 16-bit PCM to a WAV file so rendered sounds can be inspected with audio tools.</summary>
internal static class WavFile
{
    public static void Write(string path, short[] samples, int sampleRate, int channels)
    {
        using var writer = new BinaryWriter(File.Create(path));
        int dataBytes = samples.Length * 2;
        writer.Write(Encoding.ASCII.GetBytes("RIFF"));
        // Counts what follows this field: 36 more header bytes plus the data.
        writer.Write(36 + dataBytes);
        writer.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)channels);
        writer.Write(sampleRate);
        // Bytes per second: 44100 Hz mono gives 88200.
        writer.Write(sampleRate * channels * 2);
        writer.Write((short)(channels * 2));
        writer.Write((short)16);
        writer.Write(Encoding.ASCII.GetBytes("data"));
        writer.Write(dataBytes);
        foreach (short s in samples)
            writer.Write(s);
    }
}
