namespace DurableIo;

/// <summary>
/// A new file, written front to back, whose write-back to the device starts every
/// <see cref="Step"/> bytes: the fsync that ends it then waits only for the last few MiB, and the
/// device works while the writer does. Only a hint: <see cref="FlushToDisk"/> still decides when the
/// bytes are on the device (see <see cref="WriteBack"/>).
/// </summary>
public sealed class WriteBackFile : Stream
{
    public const long Step = 8 * 1024 * 1024;

    private readonly FileStream _file;
    private long _written;
    private long _started;
    private bool _hinting = true;

    /// <summary>Creates <paramref name="path"/>, which must not exist.</summary>
    public WriteBackFile(string path, int bufferSize) =>
        _file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize);

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        _file.Write(buffer);
        _written += buffer.Length;
        if (_hinting && _written - _started >= Step)
            StartWriteBack();
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    /// <summary>Returns once every byte written is on the device.</summary>
    public void FlushToDisk() => _file.Flush(flushToDisk: true);

    private void StartWriteBack()
    {
        _file.Flush();
        // A refusal costs only the early start.
        _hinting = WriteBack.Start(_file.SafeFileHandle, _started, _written - _started);
        _started = _written;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            _file.Dispose();
        base.Dispose(disposing);
    }

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => _file.CanWrite;
    public override long Length => _written;
    public override long Position { get => _written; set => throw new NotSupportedException(); }
    public override void Flush() => _file.Flush();
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
