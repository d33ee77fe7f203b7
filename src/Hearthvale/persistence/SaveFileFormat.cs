using System.Buffers.Binary;
using System.IO.Hashing;

namespace Hearthvale;

/// The save file's content: one SaveData graph in the binary object stream format of the standard library's old
/// serializer, then a short trailer of our own: a magic word, the stream's length and a checksum of it. Readers of
/// the format stop at the stream's end record, so they read our files as they are; a file without a trailer (one
/// the old formatter wrote) is read as it is, one whose trailer does not match is damaged.
public static class SaveFileFormat
{
    public const int TrailerLength = 20;
    private static ReadOnlySpan<byte> Magic => "HVck"u8;

    /// Writes the record and its trailer. Throws SaveLimitException, before the stream passes the size a save may
    /// have, for a record the reader would refuse. Write never changes the record.
    public static void Write(Stream stream, SaveData data)
    {
        var counted = new ChecksumStream(stream, SaveReadLimits.MaxFileBytes - TrailerLength);
        NrbfSaveWriter.Write(counted, data);
        Span<byte> trailer = stackalloc byte[TrailerLength];
        Magic.CopyTo(trailer);
        BinaryPrimitives.WriteInt64LittleEndian(trailer[4..], counted.Written);
        BinaryPrimitives.WriteUInt64LittleEndian(trailer[12..], counted.Checksum);
        stream.Write(trailer);
    }

    /// Reads one record; values out of their range are mended and, when notes is given, described there.
    public static SaveData Read(Stream stream, List<string>? notes = null)
    {
        byte[] bytes;
        if (stream is MemoryStream ms && ms.Position == 0 && ms.TryGetBuffer(out var segment) && segment.Offset == 0)
            bytes = segment.Array!.Length == segment.Count ? segment.Array : segment.ToArray();
        else
        {
            var copy = new MemoryStream();
            stream.CopyTo(copy);
            bytes = copy.ToArray();
        }
        return Read(bytes, bytes.Length, notes);
    }

    /// Reads the record of the first length bytes.
    public static SaveData Read(byte[] bytes, int length, List<string>? notes = null)
    {
        int stream = StreamLength(bytes, length);
        return NrbfSaveReader.Read(bytes, stream, notes);
    }

    /// Whether the file ends with a trailer that matches its stream; false for a damaged file and for one without a trailer.
    public static bool HasSoundTrailer(byte[] bytes, int length)
    {
        try { return length >= TrailerLength && bytes.AsSpan(length - TrailerLength, 4).SequenceEqual(Magic) && StreamLength(bytes, length) == length - TrailerLength; }
        catch (SaveFormatException) { return false; }
    }

    /// How much of the file is the stream: all of it without a trailer, all but the trailer with a sound one.
    private static int StreamLength(byte[] bytes, int length)
    {
        if (length < TrailerLength || !bytes.AsSpan(length - TrailerLength, 4).SequenceEqual(Magic)) return length;
        var trailer = bytes.AsSpan(length - TrailerLength, TrailerLength);
        long declared = BinaryPrimitives.ReadInt64LittleEndian(trailer[4..]);
        if (declared != length - TrailerLength)
            throw new SaveFormatException($"its trailer gives a length of {declared} bytes, the stream has {length - TrailerLength}");
        ulong sum = BinaryPrimitives.ReadUInt64LittleEndian(trailer[12..]);
        if (XxHash64.HashToUInt64(bytes.AsSpan(0, (int)declared)) != sum)
            throw new SaveFormatException("its checksum does not match its content");
        return (int)declared;
    }

    /// Passes writes on, counting and summing them; a stream past the limit is refused before it is written.
    private sealed class ChecksumStream : Stream
    {
        private readonly Stream inner;
        private readonly long limit;
        private readonly XxHash64 hash = new();

        public ChecksumStream(Stream inner, long limit)
        {
            this.inner = inner;
            this.limit = limit;
        }

        public long Written { get; private set; }
        public ulong Checksum => hash.GetCurrentHashAsUInt64();

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (Written + buffer.Length > limit)
                throw new SaveLimitException($"the save would be more than the {SaveReadLimits.MaxFileBytes} bytes a save may have");
            inner.Write(buffer);
            hash.Append(buffer);
            Written += buffer.Length;
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void WriteByte(byte value) => Write(new[] { value });
        public override void Flush() => inner.Flush();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => Written;
        public override long Position { get => Written; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
