/*
 * Decodes a PNG into RGBA bytes so that tests can sample screenshot colours. Read walks the
 * chunks, takes size and format from IHDR and joins the IDAT data, then inflates it, undoes each
 * row's filter and widens RGB to RGBA. Rows must be decoded from the top, because a filter may
 * refer to the finished row above. Unsupported formats and broken chunks raise
 * InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Hearthvale.Desktop.Tests;

/// Just enough of a PNG reader for screenshots: 8-bit RGB or RGBA, not interlaced.
public sealed class PngImage
{
    public int Width { get; }
    public int Height { get; }
    /// RGBA, row by row from the top.
    public byte[] Pixels { get; }

    private PngImage(int width, int height, byte[] pixels) { Width = width; Height = height; Pixels = pixels; }

    /// <summary>
    /// Four bytes per pixel: with a width of 10, pixel (3, 2) starts at (2 * 10 + 3) * 4 = 92. The
    /// caller keeps x below Width and y below Height.
    /// </summary>
    public (byte r, byte g, byte b) this[int x, int y]
    {
        get { int i = (y * Width + x) * 4; return (Pixels[i], Pixels[i + 1], Pixels[i + 2]); }
    }

    public static PngImage Read(string path) => Read(File.ReadAllBytes(path));

    public static PngImage Read(byte[] file)
    {
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, colorType = -1;
        // An image may be split over several IDAT chunks that form one zlib stream, so they are
        // joined before inflating.
        using var idat = new MemoryStream();
        int pos = 8;
        while (pos + 8 <= file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            // The 12 bytes around the data are length, type and checksum, four each. The length is
            // read as signed, hence the test for negative values.
            if (length < 0 || pos + 12 + length > file.Length) throw new InvalidDataException("truncated chunk " + type);
            var data = file.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                int depth = data[8];
                colorType = data[9];
                if (depth != 8 || (colorType != 2 && colorType != 6) || data[12] != 0)
                    throw new InvalidDataException($"unsupported PNG: depth {depth}, colour type {colorType}, interlace {data[12]}");
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            pos += 12 + length;
        }
        // Both sizes are still zero if no IHDR was met.
        if (width <= 0 || height <= 0) throw new InvalidDataException("PNG without a header");
        int bpp = colorType == 6 ? 4 : 3;
        int stride = width * bpp;
        // Each row carries one filter byte in front: two RGB pixels make a stride of 6 and 7 raw
        // bytes. ReadExactly throws if the stream ends before all rows are filled.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.ReadExactly(raw);

        var rows = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var dst = rows.AsSpan(y * stride, stride);
            var up = y > 0 ? rows.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (int i = 0; i < stride; i++)
            {
                // The neighbours are the same channel to the left (a), above (b) and above left
                // (c), with 0 outside the image. The left one comes from dst, already decoded, so
                // bytes must be handled in order.
                int a = i >= bpp ? dst[i - bpp] : 0, b = up[i], c = i >= bpp ? up[i - bpp] : 0;
                int pred = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"bad filter {filter} on row {y}"),
                };
                // The cast keeps the low eight bits, as PNG filters wrap: 250 + 10 gives 4.
                dst[i] = (byte)(src[i] + pred);
            }
        }
        var pixels = new byte[width * height * 4];
        for (int p = 0; p < width * height; p++)
        {
            pixels[p * 4] = rows[p * bpp];
            pixels[p * 4 + 1] = rows[p * bpp + 1];
            pixels[p * 4 + 2] = rows[p * bpp + 2];
            pixels[p * 4 + 3] = bpp == 4 ? rows[p * bpp + 3] : (byte)255;
        }
        return new PngImage(width, height, pixels);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 12 the estimate is 18 and the distances are 8, 2 and 6, so b is returned.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
