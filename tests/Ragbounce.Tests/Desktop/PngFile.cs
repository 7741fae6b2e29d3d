// PngFile: a small reader and writer of 8-bit RGB/RGBA PNG files, enough to check the window's screenshots.
using System.Buffers.Binary;
using System.IO.Compression;

namespace Ragbounce.Tests.Desktop;

/// <summary>An image read from or written to PNG: RGBA bytes, rows from the top.</summary>
public sealed class PngFile
{
    /// <summary>Width in pixels.</summary>
    public int Width { get; init; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; init; }

    /// <summary>RGBA bytes, rows from the top.</summary>
    public byte[] Rgba { get; init; } = Array.Empty<byte>();

    // The pixel at x, y as (r, g, b).
    public (int R, int G, int B) At(int x, int y)
    {
        // Four bytes per pixel, row by row: in an image 7 wide, pixel (2, 1) starts at (1 * 7 + 2)
        // * 4 = 36. Alpha, at i + 3, is left out of the result.
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    // Read a PNG file (8 bits per channel, RGB or RGBA, not interlaced).
    public static PngFile Read(string path) => Decode(File.ReadAllBytes(path));

    // Decode PNG bytes (8 bits per channel, RGB or RGBA, not interlaced).
    public static PngFile Decode(byte[] data)
    {
        if (data.Length < 8 || data[0] != 0x89 || data[1] != (byte)'P') throw new InvalidDataException("not a PNG");
        int pos = 8, width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        // A chunk is a 4-byte big-endian body length, a 4-byte type, the body and a 4-byte CRC. At
        // least the 8 header bytes must remain for another turn.
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // In IHDR, byte 8 is the bit depth and byte 12 the interlace method; the
                // unfiltering below relies on one byte per channel and rows stored in order.
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs");
                channels = body[9] switch { 6 => 4, 2 => 3, _ => throw new InvalidDataException("only RGB or RGBA PNGs") };
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // The 12 is length, type and CRC around the body; the CRC is stepped over without
            // being checked.
            pos += 12 + len;
        }
        // The IDAT bodies, joined in file order, form one zlib stream, so inflating waits until
        // they are all gathered and the stream is rewound.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each stored row has one filter byte ahead of its pixels, hence stride + 1.
        var raw = new byte[(stride + 1) * height];
        int read = 0;
        // A decompressing stream may return fewer bytes than asked for, so reading repeats until
        // the buffer is full; a read of 0 before that means the data is short.
        while (read < raw.Length)
        {
            int n = z.Read(raw, read, raw.Length - read);
            if (n == 0) throw new InvalidDataException("PNG data ends early");
            read += n;
        }
        var rows = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                int v = raw[y * (stride + 1) + 1 + x];
                // The neighbours to the left (a), above (b) and above left (c) come from rows, not
                // raw: filters predict from bytes already restored, so the order must stay top
                // down and left to right. Outside the image they count as 0.
                int a = x >= channels ? rows[y * stride + x - channels] : 0;
                int b = y > 0 ? rows[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? rows[(y - 1) * stride + x - channels] : 0;
                v += filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("bad PNG filter"),
                };
                // The cast keeps the sum modulo 256, as the filters require: 200 + 100 = 300 is
                // stored as 44.
                rows[y * stride + x] = (byte)v;
            }
        }
        var rgba = new byte[width * height * 4];
        for (int i = 0, j = 0; i < width * height; i++, j += channels)
        {
            rgba[i * 4] = rows[j];
            rgba[i * 4 + 1] = rows[j + 1];
            rgba[i * 4 + 2] = rows[j + 2];
            // RGB files carry no alpha, so their pixels become opaque.
            rgba[i * 4 + 3] = channels == 4 ? rows[j + 3] : (byte)255;
        }
        return new PngFile { Width = width, Height = height, Rgba = rgba };
    }

    // Encode RGBA bytes as PNG (rows filtered with "up", to exercise the reader's filters).
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        using var packed = new MemoryStream();
        // Disposing the compressor writes out the end of the zlib data, so this block must close
        // before packed is read; leaveOpen keeps packed usable afterwards.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            int stride = width * 4;
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(2);
                // Differences wrap modulo 256 and the reader wraps them back: 10 under 250 is
                // written as 16, and 16 + 250 = 266 gives 10 again. The first row subtracts 0.
                for (int x = 0; x < stride; x++)
                    z.WriteByte((byte)(rgba[y * stride + x] - (y > 0 ? rgba[(y - 1) * stride + x] : 0)));
            }
        }
        Chunk(ms, "IDAT", packed.ToArray());
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>
    /// The length counts the body alone, while the CRC covers type and body, so those two are
    /// joined before it is computed.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] body)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(body);
        var crcInput = new byte[4 + body.Length];
        typeBytes.CopyTo(crcInput, 0);
        body.CopyTo(crcInput, 4);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(crcInput));
        s.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, taken bit by bit from the low end; the register starts as all ones
    /// and is inverted at the end.
    /// </summary>
    static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b. With a = 10, b = 20, c =
    /// 15 the estimate is 15, the distances are 5, 5 and 0, and c is chosen.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
