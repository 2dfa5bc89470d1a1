using System.Buffers.Binary;
using System.IO.Compression;

namespace Casus.Platform;

/// <summary>
/// Whether a file is a whole PNG image: the signature, an image header, chunks that lie inside the file up
/// to the end chunk, and image data that inflates to the size the header promises. A sprite that fails here
/// would draw as nothing, so the scene refuses it at load, naming the file.
/// </summary>
internal static class PngCheck
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>What is wrong with the file, or null when it is a whole PNG image.</summary>
    public static string? Problem(byte[] data)
    {
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature)) return "not a PNG image";
        int at = 8;
        int width = 0, height = 0, bitDepth = 0, colourType = 0, interlace = 0;
        bool header = false, end = false;
        var idat = new MemoryStream();
        while (!end)
        {
            if (at + 12 > data.Length) return "the image breaks off before its end chunk";
            long length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at, 4));
            var type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            if (at + 12 + length > data.Length) return $"the image breaks off inside its {type} chunk";
            var body = data.AsSpan(at + 8, (int)length);
            if (!header && type != "IHDR") return "the image has no header chunk";
            switch (type)
            {
                case "IHDR":
                    if (length != 13) return "the image header is damaged";
                    width = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(body));
                    height = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(body[4..]));
                    bitDepth = body[8];
                    colourType = body[9];
                    interlace = body[12];
                    if (width <= 0 || height <= 0 || width > 16384 || height > 16384) return $"the image claims to be {width} x {height} pixels";
                    header = true;
                    break;
                case "IDAT":
                    idat.Write(body);
                    break;
                case "IEND":
                    end = true;
                    break;
            }
            at += 12 + (int)length;
        }
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || bitDepth is not (1 or 2 or 4 or 8 or 16)) return "the image header is damaged";
        long expected = interlace == 0 ? (long)height * (1 + ((long)width * channels * bitDepth + 7) / 8) : -1;
        try
        {
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            var buffer = new byte[1 << 16];
            long total = 0;
            int n;
            while ((n = z.Read(buffer)) > 0) total += n;
            if (expected >= 0 && total != expected) return $"the image data holds {total} bytes where {expected} belong";
        }
        catch (InvalidDataException)
        {
            return "the image data is damaged";
        }
        return null;
    }
}
