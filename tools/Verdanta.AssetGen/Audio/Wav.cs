using System.Buffers.Binary;

namespace Verdanta.AssetGen.Audio;

static class Wav
{
    // 16-bit PCM mono; TPDF dither from a fixed seed keeps quiet tails smooth and the output reproducible.
    public static void Write(string path, float[] x, int rate, ulong seed)
    {
        var rng = new Rng(seed);
        var data = new byte[x.Length * 2];
        for (int i = 0; i < x.Length; i++)
        {
            double d = (rng.NextDouble() - rng.NextDouble());
            double v = Math.Round(x[i] * 32767.0 + d);
            short s = (short)Math.Clamp(v, -32767, 32767);
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), s);
        }
        using var f = File.Create(path);
        using var w = new BinaryWriter(f);
        w.Write("RIFF"u8);
        w.Write(36 + data.Length);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
    }

    public static (short[] Samples, int Rate, short Channels, short Bits) Read(string path)
    {
        var b = File.ReadAllBytes(path);
        if (b.Length < 12 || b[0] != 'R' || b[8] != 'W') throw new InvalidDataException($"{path}: not a RIFF/WAVE file");
        int pos = 12, rate = 0;
        short channels = 0, bits = 0;
        while (pos + 8 <= b.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            int len = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 4));
            if (id == "fmt ")
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(pos + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 12));
                bits = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(pos + 22));
            }
            else if (id == "data")
            {
                var s = new short[len / 2];
                for (int i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(pos + 8 + i * 2));
                return (s, rate, channels, bits);
            }
            pos += 8 + len + (len & 1);
        }
        throw new InvalidDataException($"{path}: no data chunk");
    }
}
