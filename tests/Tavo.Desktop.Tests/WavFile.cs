/*
 * Walks the chunks of a RIFF file from front to back, keeps the fields of the "fmt " chunk and, at
 * the first "data" chunk, has Decode turn the bytes into floats and returns. The format chunk must
 * therefore come before the data: otherwise format and bits are still 0 and Decode throws. Samples
 * of several channels stay interleaved, so a stereo file yields left, right, left, right.
 */
namespace Tavo.Desktop.Tests;

/// <summary>Reads the samples of a PCM (16-bit) or float (32-bit) WAV file, plain or extensible, as floats.</summary>
public static class WavFile
{
    private const ushort Pcm = 1;
    private const ushort Float = 3;
    private const ushort Extensible = 0xFFFE;

    public static (float[] Samples, int Channels, int SampleRate) Read(string path)
    {
        using var reader = new BinaryReader(File.OpenRead(path));
        if (new string(reader.ReadChars(4)) != "RIFF") throw new InvalidDataException("not a RIFF file");
        reader.ReadInt32();
        if (new string(reader.ReadChars(4)) != "WAVE") throw new InvalidDataException("not a WAVE file");

        ushort format = 0, channels = 0, bits = 0;
        int rate = 0;
        while (reader.BaseStream.Position + 8 <= reader.BaseStream.Length)
        {
            string id = new(reader.ReadChars(4));
            int size = reader.ReadInt32();
            // A chunk of odd size is followed by a pad byte that its size leaves out: size 5 moves
            // on by 6.
            long next = reader.BaseStream.Position + size + (size & 1);
            if (id == "fmt ")
            {
                format = reader.ReadUInt16();
                channels = reader.ReadUInt16();
                rate = reader.ReadInt32();
                reader.ReadInt32();
                reader.ReadUInt16();
                bits = reader.ReadUInt16();
                // 16 bytes of the chunk are read by now; skipping 8 more reaches offset 24, where
                // the sub-format begins.
                if (format == Extensible && size >= 40)
                {
                    reader.ReadBytes(8);
                    format = reader.ReadUInt16(); // the sub-format GUID starts with the plain format tag
                }
            }
            else if (id == "data")
            {
                // A writer killed before closing leaves the size unset; take what is there.
                long available = reader.BaseStream.Length - reader.BaseStream.Position;
                int length = (int)(size <= 0 || size > available ? available : size);
                var bytes = reader.ReadBytes(length);
                return (Decode(bytes, format, bits), channels, rate);
            }
            reader.BaseStream.Position = next;
        }
        throw new InvalidDataException("no data chunk");
    }

    /// <summary>
    /// Integer division drops trailing bytes that do not fill a sample. 16-bit values are scaled to
    /// the range from -1 to just under 1: -32768 gives -1 and 16384 gives 0.5.
    /// </summary>
    private static float[] Decode(byte[] bytes, ushort format, ushort bits) => (format, bits) switch
    {
        (Pcm, 16) => Enumerable.Range(0, bytes.Length / 2).Select(i => BitConverter.ToInt16(bytes, i * 2) / 32768f).ToArray(),
        (Float, 32) => Enumerable.Range(0, bytes.Length / 4).Select(i => BitConverter.ToSingle(bytes, i * 4)).ToArray(),
        _ => throw new InvalidDataException($"unsupported WAV format {format} with {bits} bits"),
    };

    public static double Energy(IEnumerable<float> samples) => samples.Sum(s => (double)s * s);
}
