/*
 * Wraps another stream and passes calls through to it, except that writes fail part-way while Full
 * is set; both Write overloads meet in the span version, so one check covers them.
 */
namespace Slingtown.TestSupport;

/// <summary>A file stream whose disk can fill up: while <see cref="Full"/>, a write lands half its bytes and then fails as a full disk does.</summary>
public sealed class FailingStream(Stream inner) : Stream
{
    public bool Full { get; set; }
    public int Failures { get; private set; }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        if (!Full) { inner.Write(buffer); return; }
        // The half rounds down: of 5 bytes 2 land, and of 1 byte none. They stay in the inner
        // stream after the exception, leaving a torn write behind.
        inner.Write(buffer[..(buffer.Length / 2)]);
        Failures++;
        throw new IOException("No space left on device");
    }

    public override bool CanRead => inner.CanRead;
    public override bool CanSeek => inner.CanSeek;
    public override bool CanWrite => true;
    public override long Length => inner.Length;
    public override long Position { get => inner.Position; set => inner.Position = value; }
    public override void Flush() => inner.Flush();
    public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
    public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
    public override void SetLength(long value) => inner.SetLength(value);
    /// <summary>
    /// The wrapper owns the inner stream and closes it with itself.
    /// </summary>
    protected override void Dispose(bool disposing) { if (disposing) inner.Dispose(); base.Dispose(disposing); }
}
