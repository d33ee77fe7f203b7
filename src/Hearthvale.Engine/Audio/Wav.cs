/*
 * Converts between 16-bit samples and the bytes of a WAV file, wholly in memory. Encode writes a
 * fixed 44-byte header and then the samples. TryDecode walks the file chunk by chunk, remembers
 * the format chunk, and builds an AudioClip at the first data chunk; Decode wraps it for callers
 * that prefer an exception to a null. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.Text;

namespace Hearthvale.Engine;

/// Reads and writes 16-bit PCM WAV files (the only kind the game makes or needs).
public static class Wav
{
    /// <summary>
    /// The scale is 32767 on both sides of zero, so -1 gives -32767 and -32768 is never produced;
    /// 0.5 gives 16383.5, which rounds to the even 16384.
    /// </summary>
    public static short ToPcm16(float v)
    {
        // Clamp passes NaN through, and casting NaN to short has no dependable result, so it
        // becomes silence first.
        if (float.IsNaN(v)) return 0;
        v = Math.Clamp(v, -1f, 1f);
        return (short)MathF.Round(v * 32767f);
    }

    public static byte[] Encode(ReadOnlySpan<short> samples, int sampleRate, int channels)
    {
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", s);
        // The RIFF size leaves out its own 8-byte tag and size: 44 - 8 = 36, plus the samples.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVE", s[8..]);
        Encoding.ASCII.GetBytes("fmt ", s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        // Bytes per second, then bytes per frame: 44100 Hz stereo gives 176400 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        Encoding.ASCII.GetBytes("data", s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], samples[i]);
        return bytes;
    }

    /// Decodes a WAV file; a damaged or unsupported file gives null and a message saying what is wrong.
    public static AudioClip? TryDecode(ReadOnlySpan<byte> data, string name, out string error)
    {
        error = "";
        if (data.Length < 12 || !Tag(data, 0, "RIFF") || !Tag(data, 8, "WAVE"))
        {
            error = $"{name}: not a WAV file (no RIFF/WAVE header)";
            return null;
        }
        int channels = 0, rate = 0, bits = 0, format = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            int size = BinaryPrimitives.ReadInt32LittleEndian(data[(pos + 4)..]);
            int body = pos + 8;
            // The size is read as signed, so 2 GiB or more shows up negative; going on with it
            // could move pos backwards.
            if (size < 0) { error = $"{name}: chunk at byte {pos} has a negative size"; return null; }
            if (Tag(data, pos, "fmt "))
            {
                if (size < 16 || body + 16 > data.Length) { error = $"{name}: format chunk at byte {pos} is too short"; return null; }
                format = BinaryPrimitives.ReadInt16LittleEndian(data[body..]);
                channels = BinaryPrimitives.ReadInt16LittleEndian(data[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(data[(body + 4)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(data[(body + 14)..]);
                haveFormat = true;
            }
            else if (Tag(data, pos, "data"))
            {
                if (!haveFormat) { error = $"{name}: data chunk at byte {pos} comes before the format chunk"; return null; }
                if (format != 1 || bits != 16) { error = $"{name}: only 16-bit PCM is supported (format {format}, {bits} bits)"; return null; }
                if (channels is < 1 or > 2) { error = $"{name}: {channels} channels (one or two supported)"; return null; }
                if (rate <= 0) { error = $"{name}: sample rate {rate} is not positive"; return null; }
                // A truncated file keeps what is there rather than failing.
                int available = Math.Min(size, data.Length - body);
                // Only whole frames are kept: 7 stereo bytes make 7 / 4 = 1 frame, and the last 3
                // bytes are dropped.
                int frames = available / (2 * channels);
                var samples = new short[frames * channels];
                for (int i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(body + i * 2)..]);
                return new AudioClip(name, samples, rate, channels);
            }
            // Chunks start on even offsets, so an odd size is followed by a pad byte: body 20 with
            // size 5 leads to 26. The sum is a long because a size near the int limit would
            // overflow.
            long next = (long)body + size + (size & 1);
            if (next > data.Length) break;
            pos = (int)next;
        }
        error = haveFormat ? $"{name}: no data chunk" : $"{name}: no format chunk";
        return null;
    }

    /// Decodes a WAV file or throws <see cref="InvalidDataException"/> with the reason.
    public static AudioClip Decode(ReadOnlySpan<byte> data, string name = "clip") =>
        TryDecode(data, name, out var error) ?? throw new InvalidDataException(error);

    /// <summary>
    /// False when fewer than four bytes remain, so callers need no bounds check of their own.
    /// </summary>
    private static bool Tag(ReadOnlySpan<byte> data, int at, string tag)
    {
        if (at + 4 > data.Length) return false;
        for (int i = 0; i < 4; i++) if (data[at + i] != tag[i]) return false;
        return true;
    }
}
