using System.Buffers;
using System.Diagnostics;

namespace ResourcePackages.Serving;

/// <summary>Thrown inside the pipeline once a drop fault has cut the connection; the fault layer swallows it.</summary>
internal sealed class InjectedDropException() : IOException("connection dropped by fault injection");

/// <summary>
/// Applies one request's faults to its body: a stall after some bytes, a cut after some bytes, one
/// flipped byte at a file offset, pacing and trickling. Offsets of a ranged (206) answer are shifted by the
/// range start, so a resumed download meets the same corrupt byte as a whole one.
/// </summary>
internal sealed class FaultingBodyStream(Stream inner, HttpContext context, FaultSettings faults) : ResponseBodyStream(inner)
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _written;
    private long? _fileOffset;
    private bool _stalled = faults.StallAfterBytes is null; // a stall before the status line is the middleware's

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        _fileOffset ??= RangeStart(context.Response);
        while (!buffer.IsEmpty)
        {
            var chunk = buffer;
            if (!_stalled && faults.StallSeconds is double stall && faults.StallAfterBytes is long stallAt)
            {
                if (_written >= stallAt)
                {
                    await Inner.FlushAsync(cancellationToken);
                    await Task.Delay(TimeSpan.FromSeconds(stall), cancellationToken);
                    _stalled = true;
                    continue;
                }
                chunk = Limit(chunk, stallAt - _written);
            }
            if (faults.DropAfterBytes is long dropAt)
            {
                if (_written >= dropAt)
                {
                    await Inner.FlushAsync(cancellationToken);
                    context.Abort();
                    throw new InjectedDropException();
                }
                chunk = Limit(chunk, dropAt - _written);
            }
            if (faults.TrickleIntervalSeconds is double every)
            {
                chunk = Limit(chunk, faults.TrickleBytes ?? 1);
                if (_written > 0)
                {
                    await Inner.FlushAsync(cancellationToken);
                    await Task.Delay(TimeSpan.FromSeconds(every), cancellationToken);
                }
            }
            if (faults.ThrottleBytesPerSecond is long rate)
            {
                chunk = Limit(chunk, Math.Max(1, rate / 20));
                var due = TimeSpan.FromSeconds((double)_written / rate);
                if (due > _clock.Elapsed) await Task.Delay(due - _clock.Elapsed, cancellationToken);
            }
            await WriteMaybeCorrupted(chunk, cancellationToken);
            _written += chunk.Length;
            buffer = buffer[chunk.Length..];
        }
    }

    private async ValueTask WriteMaybeCorrupted(ReadOnlyMemory<byte> chunk, CancellationToken cancellationToken)
    {
        long start = _fileOffset.GetValueOrDefault() + _written;
        if (faults.CorruptOffset is not long bad || bad < start || bad >= start + chunk.Length)
        {
            await Inner.WriteAsync(chunk, cancellationToken);
            return;
        }
        var copy = ArrayPool<byte>.Shared.Rent(chunk.Length);
        try
        {
            chunk.CopyTo(copy);
            copy[bad - start] ^= 0xFF;
            await Inner.WriteAsync(copy.AsMemory(0, chunk.Length), cancellationToken);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(copy);
        }
    }

    private static ReadOnlyMemory<byte> Limit(ReadOnlyMemory<byte> chunk, long max) =>
        chunk.Length > max ? chunk[..(int)max] : chunk;

    private static long RangeStart(HttpResponse response)
    {
        if (response.StatusCode != StatusCodes.Status206PartialContent) return 0;
        var range = response.GetTypedHeaders().ContentRange;
        return range?.From ?? 0;
    }
}
