/*
 * Turns float samples into a complete in-memory WAV image, a 44-byte header followed by one
 * little-endian 16-bit value per float in input order, so stereo input must already be
 * interleaved; the allocating overload sizes an array and passes it to the span overload, which
 * checks the arguments and does the writing.
 */
using System.Buffers.Binary;

namespace Hexhold.Desktop.Window;

/// <summary>Packs synthesised float samples into a 16-bit PCM WAV file image for the sound loader.</summary>
public static class WavEncoder
{
    public const int HeaderBytes = 44;

    /// <summary>Size of the WAV image for that many samples.</summary>
    public static int ByteLength(int samples) => HeaderBytes + samples * 2;

    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate, int channels = 1)
    {
        var wav = new byte[ByteLength(samples.Length)];
        Encode(samples, sampleRate, wav, channels);
        return wav;
    }

    /// <summary>Writes the WAV image into <paramref name="s"/> (at least <see cref="ByteLength"/> bytes), e.g. native memory a stream reads from.</summary>
    public static void Encode(ReadOnlySpan<float> samples, int sampleRate, Span<byte> s, int channels = 1)
    {
        // The checks run before the first write, so a rejected call leaves the buffer untouched.
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), $"sample rate must be positive, got {sampleRate}");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), $"1 or 2 channels, got {channels}");
        // Counts floats across both channels: 100 stereo frames are 200 samples, or 400 bytes.
        int dataBytes = samples.Length * 2;
        if (s.Length < HeaderBytes + dataBytes) throw new ArgumentException($"WAV needs {HeaderBytes + dataBytes} bytes, the buffer has {s.Length}", nameof(s));
        "RIFF"u8.CopyTo(s);
        // The RIFF size excludes the first 8 bytes: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(s.Slice(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(s.Slice(8));
        BinaryPrimitives.WriteInt32LittleEndian(s.Slice(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(s.Slice(20), 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s.Slice(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s.Slice(24), sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s.Slice(28), sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s.Slice(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s.Slice(34), 16);
        "data"u8.CopyTo(s.Slice(36));
        BinaryPrimitives.WriteInt32LittleEndian(s.Slice(40), dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            float v = samples[i];
            // Math.Clamp passes NaN through, so it must become silence before the cast to short.
            if (float.IsNaN(v)) v = 0;
            v = Math.Clamp(v, -1f, 1f);
            // 1 gives 32767 and -1 gives -32767; a factor of 32768 would overflow short at 1.
            BinaryPrimitives.WriteInt16LittleEndian(s.Slice(44 + 2 * i), (short)MathF.Round(v * 32767f));
        }
    }
}
