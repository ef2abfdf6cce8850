using System.Buffers.Binary;

namespace Hexhold.Desktop.Window;

/// <summary>Packs synthesised float samples into a 16-bit PCM WAV file image for the sound loader.</summary>
public static class WavEncoder
{
    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate, int channels = 1)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), $"sample rate must be positive, got {sampleRate}");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), $"1 or 2 channels, got {channels}");
        int dataBytes = samples.Length * 2;
        var wav = new byte[44 + dataBytes];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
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
            if (float.IsNaN(v)) v = 0;
            v = Math.Clamp(v, -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(s.Slice(44 + 2 * i), (short)MathF.Round(v * 32767f));
        }
        return wav;
    }
}
