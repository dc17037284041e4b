/*
 * Stands in for a nearly full disk by wrapping a real FileStream and limiting how long the file
 * may grow. The limit is asked for on each write, so a test can free up space while the stream is
 * open.
 */
namespace Quarrivel.Engine.Tests.Storage;

/// <summary>A file on a disk with <c>room</c> bytes left: a write that does not fit goes in half-way, then fails.</summary>
sealed class FillingFile(string path, Func<long> room) : Stream
{
    readonly FileStream _inner = new(path, FileMode.OpenOrCreate, FileAccess.ReadWrite);
    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
    public override void Write(ReadOnlySpan<byte> buffer)
    {
        // Space is counted from the file's length, not from the position, so overwriting old bytes
        // needs room as appending does. With 99 bytes left, a larger write puts in 49 and then
        // throws; Max covers a limit below the present length.
        long left = room() - _inner.Length;
        if (buffer.Length <= left) { _inner.Write(buffer); return; }
        _inner.Write(buffer[..(int)Math.Max(0, left / 2)]);
        _inner.Flush();
        throw new IOException("No space left on device");
    }
    public override long Seek(long offset, SeekOrigin origin) => _inner.Seek(offset, origin);
    public override void SetLength(long value) => _inner.SetLength(value);
    public override void Flush() => _inner.Flush();
    protected override void Dispose(bool disposing) { if (disposing) _inner.Dispose(); base.Dispose(disposing); }
    public override bool CanRead => false;
    public override bool CanSeek => true;
    public override bool CanWrite => true;
    public override long Length => _inner.Length;
    public override long Position { get => _inner.Position; set => _inner.Position = value; }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}

