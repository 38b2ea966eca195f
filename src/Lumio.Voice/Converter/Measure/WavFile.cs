/*
 * Converts between WAV bytes and float samples, with integer PCM scaled to the range −1 to 1.
 * Reading walks the chunks in file order, remembers the sample layout from the format chunk and
 * returns as soon as it has decoded the first data chunk, so the format must come first. Writing
 * builds the header and samples in one buffer and saves it in one call. Both directions hold the
 * whole file in memory and keep no state between calls.
 */
using System.Buffers.Binary;

namespace Lumio.Voice.Converter.Measure;

/// <summary>Mono WAV reading (16/24/32-bit PCM, 32-bit float; channels averaged) and 16-bit writing.</summary>
public static class WavFile
{
    public static float[] Read(string path, out int sampleRate)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 12 || BinaryPrimitives.ReadUInt32BigEndian(bytes) != 0x52494646 || BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(8)) != 0x57415645)
            throw new InvalidDataException($"{path}: not a RIFF/WAVE file");
        int format = 0, channels = 0, bits = 0;
        sampleRate = 0;
        var pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(pos));
            // A declared size that runs past the end of the file is cut to the bytes that remain,
            // so a truncated recording still yields the samples it has.
            var size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(pos + 4)), (uint)(bytes.Length - pos - 8));
            var body = bytes.AsSpan(pos + 8, size);
            if (id == 0x666d7420) // "fmt "
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                sampleRate = (int)BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // In the extensible format the actual format code is the first two bytes of the
                // sub-format field at offset 24, hence the need for 26 bytes.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
            }
            else if (id == 0x64617461) // "data"
            {
                if (channels == 0) throw new InvalidDataException($"{path}: data before format");
                return Decode(body, format, channels, bits, path);
            }
            // Chunks are padded to an even length, and the pad byte is not counted in the size: a
            // size of 5 advances by 14.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{path}: no data chunk");
    }

    public static void Write(string path, ReadOnlySpan<float> samples, int sampleRate)
    {
        var data = new byte[44 + samples.Length * 2];
        var s = data.AsSpan();
        BinaryPrimitives.WriteUInt32BigEndian(s, 0x52494646);
        // The RIFF size leaves out its own first 8 bytes: 3 samples give 42 in a file of 50 bytes.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + samples.Length * 2));
        BinaryPrimitives.WriteUInt32BigEndian(s[8..], 0x57415645);
        BinaryPrimitives.WriteUInt32BigEndian(s[12..], 0x666d7420);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)sampleRate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        BinaryPrimitives.WriteUInt32BigEndian(s[36..], 0x64617461);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)(samples.Length * 2));
        // Clamping precedes the cast so that overshoots saturate instead of wrapping: 1.5 becomes
        // 32767, −1.5 becomes −32768.
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], (short)Math.Clamp(Math.Round(samples[i] * 32767.0), -32768, 32767));
        File.WriteAllBytes(path, data);
    }

    private static float[] Decode(ReadOnlySpan<byte> body, int format, int channels, int bits, string path)
    {
        var width = bits / 8;
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2
        // frames.
        var frames = body.Length / (width * channels);
        var result = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            double sum = 0;
            for (var c = 0; c < channels; c++)
            {
                var b = body.Slice((i * channels + c) * width, width);
                // For 24-bit samples the cast to sbyte carries the sign: bytes 00 00 80 give
                // −8388608, or −1.0. Float samples pass unscaled and may exceed 1.
                sum += (format, bits) switch
                {
                    (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768.0,
                    (1, 24) => ((b[0] | b[1] << 8 | (sbyte)b[2] << 16)) / 8388608.0,
                    (1, 32) => BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648.0,
                    (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(b),
                    _ => throw new InvalidDataException($"{path}: unsupported sample format {format}/{bits} bits"),
                };
            }
            result[i] = (float)(sum / channels);
        }
        return result;
    }
}
