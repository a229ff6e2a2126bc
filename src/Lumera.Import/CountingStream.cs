namespace Lumera.Import;

/// <summary>A read-only view of a file that tells the progress report how far into the file reading has come.</summary>
internal sealed class CountingStream : Stream
{
    private readonly FileStream inner;
    private readonly ImportContext context;

    public CountingStream(FileStream inner, ImportContext context)
    {
        this.inner = inner;
        this.context = context;
    }

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => false;

    public override long Length => inner.Length;

    public override long Position
    {
        get => inner.Position;
        set => inner.Position = value;
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        context.CancellationToken.ThrowIfCancellationRequested();
        var read = inner.Read(buffer);
        context.BytesRead = inner.Position;
        return read;
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            inner.Dispose();
        }
        base.Dispose(disposing);
    }
}
