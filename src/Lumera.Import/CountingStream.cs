namespace Lumera.Import;

/// <summary>A read-only stream over another that counts the bytes read, for the progress report.</summary>
internal sealed class CountingStream : Stream
{
    private readonly Stream inner;
    private readonly ImportContext context;

    public CountingStream(Stream inner, ImportContext context)
    {
        this.inner = inner;
        this.context = context;
    }

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => inner.Length;

    public override long Position
    {
        get => inner.Position;
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        context.CancellationToken.ThrowIfCancellationRequested();
        var read = inner.Read(buffer);
        context.BytesRead += read;
        return read;
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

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
