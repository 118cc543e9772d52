namespace ResourcePackages.Format;

/// <summary>
/// Cuts a stream into chunks with <see cref="Chunker"/> through one reused buffer, so reading a
/// bundle of any size costs no allocation per chunk. A returned chunk is valid until the next call.
/// </summary>
public sealed class ChunkReader
{
    private readonly Stream _input;
    private readonly byte[] _buffer;
    private int _start;
    private int _end;
    private bool _ended;

    /// <param name="input">Read from its current position to its end; not disposed here.</param>
    /// <param name="bufferLength">At least <see cref="Chunker.MaxLength"/>; larger means fewer reads.</param>
    public ChunkReader(Stream input, int bufferLength = 4 * 1024 * 1024)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bufferLength, Chunker.MaxLength);
        _input = input;
        _buffer = new byte[bufferLength];
    }

    /// <summary>Where the next chunk starts, counted from where reading began.</summary>
    public long Position { get; private set; }

    public bool Next(out ReadOnlySpan<byte> chunk)
    {
        if (_end - _start < Chunker.MaxLength && !_ended)
            Refill();
        int length = Chunker.NextLength(_buffer.AsSpan(_start, _end - _start));
        chunk = _buffer.AsSpan(_start, length);
        _start += length;
        Position += length;
        return length > 0;
    }

    private void Refill()
    {
        int kept = _end - _start;
        Buffer.BlockCopy(_buffer, _start, _buffer, 0, kept);
        _start = 0;
        _end = kept;
        while (_end < _buffer.Length)
        {
            int read = _input.Read(_buffer, _end, _buffer.Length - _end);
            if (read == 0)
            {
                _ended = true;
                return;
            }
            _end += read;
        }
    }
}
