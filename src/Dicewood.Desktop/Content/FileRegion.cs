using Microsoft.Win32.SafeHandles;

namespace Dicewood.Desktop.Content;

/// <summary>
/// A stretch of bytes in a file held open for the whole run, read at its offset without moving a shared
/// position. The handle outlives a rename or removal of the file (another copy of the game writing its
/// own cache), so the bytes stay the ones that were checked when the file was read.
/// </summary>
public sealed class FileRegion(SafeFileHandle file, long offset, int length)
{
    public long Offset { get; } = offset;
    public int Length { get; } = length;

    /// <summary>A read-only stream over the stretch; it reads straight from the file, a call at a time.</summary>
    public Stream Open() => new RegionStream(file, Offset, Length);

    private sealed class RegionStream(SafeFileHandle file, long start, int length) : Stream
    {
        private int position;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => length;
        public override long Position { get => position; set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            int want = Math.Min(buffer.Length, length - position);
            if (want <= 0) return 0;
            int got = RandomAccess.Read(file, buffer[..want], start + position);
            if (got == 0) throw new EndOfStreamException("the picture cache is shorter than when it was read");
            position += got;
            return got;
        }

        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
