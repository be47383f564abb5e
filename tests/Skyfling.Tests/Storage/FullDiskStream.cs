namespace Skyfling.Tests.Storage;

/// <summary>Writes through to a real file until <c>room</c> bytes are used, then fails as a full disk does.</summary>
internal sealed class FullDiskStream(FileStream inner, int room) : Stream
{
    /// <summary>What a data folder's temporary files are opened with on a disk that has <paramref name="room"/> bytes left.</summary>
    public static Func<string, Stream> Opener(int room) => path => new FullDiskStream(new FileStream(path, FileMode.CreateNew, FileAccess.Write), room);

    private int _room = room;

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        int fits = System.Math.Min(_room, buffer.Length);
        inner.Write(buffer[..fits]);
        _room -= fits;
        if (fits < buffer.Length) throw new IOException("No space left on device");
    }

    public override void Flush() => inner.Flush();
    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => inner.Length;
    public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
