namespace Hovrane.Cloud;

/// <summary>How much of an upload's file has been sent; written by the transfer, read on the main thread.</summary>
public sealed class UploadProgress
{
    private long _sent;
    private long _total;

    /// <summary>Bytes of the file sent so far.</summary>
    public long Sent => Interlocked.Read(ref _sent);

    /// <summary>The file's size in bytes; 0 until the transfer opened it.</summary>
    public long Total => Interlocked.Read(ref _total);

    /// <summary>The share sent, 0..1; 0 while the size is unknown.</summary>
    public float Ratio => Total > 0 ? Math.Clamp(Sent / (float)Total, 0, 1) : 0;

    /// <summary>A file stream that counts what the transfer reads from it.</summary>
    internal sealed class CountingStream : Stream
    {
        private readonly Stream _inner;
        private readonly UploadProgress _progress;

        public CountingStream(Stream inner, UploadProgress progress)
        {
            _inner = inner;
            _progress = progress;
            Interlocked.Exchange(ref progress._sent, 0);
            Interlocked.Exchange(ref progress._total, inner.Length);
        }

        public override bool CanRead => true;
        public override bool CanSeek => _inner.CanSeek;
        public override bool CanWrite => false;
        public override long Length => _inner.Length;

        public override long Position
        {
            get => _inner.Position;
            set => _inner.Position = value;
        }

        public override int Read(byte[] buffer, int offset, int count) => Count(_inner.Read(buffer, offset, count));

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            Count(await _inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false));

        public override async Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            Count(await _inner.ReadAsync(buffer.AsMemory(offset, count), cancellationToken).ConfigureAwait(false));

        public override long Seek(long offset, SeekOrigin origin) => _inner.Seek(offset, origin);
        public override void Flush() { }
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) _inner.Dispose();
            base.Dispose(disposing);
        }

        private int Count(int read)
        {
            Interlocked.Add(ref _progress._sent, read);
            return read;
        }
    }
}
