using System.Diagnostics;
using System.Text;
using Operations;

namespace Engine;

/// <summary>
/// The engine log: writes to the console and to a log file, and tells subscribers of
/// <see cref="MessageReceived"/> on the main thread. May be written from any thread; messages
/// from other threads reach the subscribers through the main-thread queue.
/// </summary>
public sealed class EngineLog : IDisposable
{
    private readonly object _writeLock = new();
    // Writing goes from any thread; what the log does with the lines is set on the main thread.
    private readonly ThreadOwner _owner;
    private readonly MainThreadQueue _queue;
    private StreamWriter? _file;
    private long _fileLength;
    private volatile int _minimum;
    private volatile bool _toConsole;
    private readonly bool _standardOutputOnly;

    // Subscribers run on the main thread only, so these need no lock.
    private readonly Queue<(string Message, string StackTrace, LogType Type)> _raisedBySubscribers = new();
    private bool _notifying;
    private int _raisedThisDelivery;

    internal EngineLog(ThreadOwner owner, MainThreadQueue queue, string? filePath, bool toConsole, bool standardOutputOnly = false)
    {
        _standardOutputOnly = standardOutputOnly;
        _owner = owner;
        _queue = queue;
        _toConsole = toConsole;
        FilePath = filePath;
        if (filePath is not null)
        {
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(filePath)!);
                RollIfLarge(filePath);
                _file = Open(filePath);
                _fileLength = new FileInfo(filePath).Length;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _file = null;
                FilePath = null;
                Console.Error.WriteLine($"[engine] log file {filePath} cannot be opened: {ex.Message}; logging to the console only.");
            }
        }
    }

    /// <summary>A log above this size is moved to "&lt;file&gt;.1" when the engine starts and whenever it grows past it while running.</summary>
    public const long RollSize = 8 * 1024 * 1024;

    private static void RollIfLarge(string filePath)
    {
        var info = new FileInfo(filePath);
        if (info.Exists && info.Length > RollSize) File.Move(filePath, filePath + ".1", overwrite: true);
    }

    // Unbuffered below the writer: a line the disk refused is dropped, not kept to fail again at every later write.
    private static StreamWriter Open(string filePath) =>
        new(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0), new UTF8Encoding(false)) { AutoFlush = true };

    /// <summary>
    /// The same roll while the program runs, so a long session keeps at most the file and "&lt;file&gt;.1"
    /// of <see cref="RollSize"/> each. A roll that fails ends the file log rather than let it grow.
    /// </summary>
    private void RollWhileRunning()
    {
        var path = FilePath!;
        try
        {
            try { _file!.Dispose(); } catch (IOException) { }
            File.Move(path, path + ".1", overwrite: true);
            _file = Open(path);
            _fileLength = 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _file = null;
            Console.Error.WriteLine($"[engine] log file {path} cannot be rolled over: {ex.Message}; logging to the console only.");
        }
    }

    /// <summary>Where the log file is written, or null when there is none.</summary>
    public string? FilePath { get; }

    public bool WritesToConsole
    {
        get => _toConsole;
        set { _owner.Check("EngineLog.WritesToConsole"); _toConsole = value; }
    }

    /// <summary>Messages below this kind are dropped. <see cref="LogType.Error"/> keeps errors and exceptions only.</summary>
    public LogType MinimumLevel
    {
        get => (LogType)_minimum;
        set { _owner.Check("EngineLog.MinimumLevel"); _minimum = (int)value; }
    }

    /// <summary>Each message that passes the filter, delivered on the main thread.</summary>
    public event LogMessageHandler? MessageReceived;

    public void Info(string message) => Write(LogType.Info, message, "");
    public void Warning(string message) => Write(LogType.Warning, message, "");

    /// <summary>An error, with the caller's stack trace.</summary>
    public void Error(string message)
    {
        if (LogType.Error < MinimumLevel) return;
        Write(LogType.Error, message, new StackTrace(1, true).ToString());
    }

    /// <summary>An exception with its own stack trace; <paramref name="context"/> says where it was caught.</summary>
    public void Exception(Exception exception, string? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var message = context is null
            ? $"{exception.GetType().FullName}: {exception.Message}"
            : $"{exception.GetType().FullName}: {exception.Message} (in {context})";
        Write(LogType.Exception, message, exception.StackTrace ?? "", exception.ToString());
    }

    private void Write(LogType type, string? message, string stackTrace, string? detail = null)
    {
        if (type < MinimumLevel) return;
        message ??= "";
        var text = detail ?? message;
        bool withStack = detail is not null || (type >= LogType.Error && stackTrace.Length > 0);
        if (type >= LogType.Error && detail is null && stackTrace.Length > 0) text += Environment.NewLine + stackTrace.TrimEnd();
        lock (_writeLock) Put($"[{Label(type)}]", text, toErrors: type >= LogType.Error, oneLine: !withStack);
        if (_owner.IsCalling) Notify(message, stackTrace, type);
        else _queue.Post(() => Notify(message, stackTrace, type));
    }

    /// <summary>
    /// While one entry repeats, a note of how often is written at most this often; the run's end
    /// (another entry, or closing) writes the rest of the count.
    /// </summary>
    public static readonly TimeSpan RepeatNoteInterval = TimeSpan.FromSeconds(30);

    /// <summary>Milliseconds of a monotonic clock; replaced by tests that step time.</summary>
    internal Func<long> Milliseconds { get; set; } = () => Environment.TickCount64;

    // The last entry written and how often it came again since; guarded by _writeLock.
    private string? _lastLabel, _lastText;
    private bool _lastToErrors, _lastOneLine;
    private int _repeats;
    private long _repeatsSince;

    /// <summary>
    /// Writes one entry to the console and the file, unless it is the entry written just before:
    /// an exception thrown on every frame then costs one line and a count, not a stack per frame.
    /// Subscribers still get every entry.
    /// </summary>
    private void Put(string label, string text, bool toErrors, bool oneLine)
    {
        long now = Milliseconds();
        if (label == _lastLabel && text == _lastText)
        {
            if (_repeats++ == 0) _repeatsSince = now;
            if (now - _repeatsSince >= RepeatNoteInterval.TotalMilliseconds) WriteRepeatNote(now);
            return;
        }
        WriteRepeatNote(now);
        (_lastLabel, _lastText, _lastToErrors, _lastOneLine) = (label, text, toErrors, oneLine);
        Emit($"{label} {text}", toErrors, oneLine);
    }

    private void WriteRepeatNote(long now)
    {
        if (_repeats == 0) return;
        var text = _lastText!;
        int end = text.IndexOfAny(['\r', '\n']);
        var first = end < 0 ? text : text[..end];
        var seconds = ((now - _repeatsSince) / 1000.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        Emit($"{_lastLabel} repeated {_repeats} more time{(_repeats == 1 ? "" : "s")} in {seconds} s: {first}", _lastToErrors, oneLine: true);
        _repeats = 0;
    }

    /// <param name="line">The entry as written, without its time stamp.</param>
    /// <param name="toErrors">Whether the console copy goes to standard error.</param>
    /// <param name="oneLine">An entry without a stack; on standard output only, its own line breaks are shown as "\n" so it stays one line.</param>
    private void Emit(string line, bool toErrors, bool oneLine)
    {
        line = $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {line}";
        if (WritesToConsole && !_standardOutputOnly) (toErrors ? Console.Error : Console.Out).WriteLine(line);
        else if (WritesToConsole) Console.Out.WriteLine(oneLine ? line.Replace("\r", "").Replace("\n", "\\n") : line);
        if (_file is null) return;
        try
        {
            _file.WriteLine(line);
            _fileLength += Encoding.UTF8.GetByteCount(line) + Environment.NewLine.Length;
        }
        catch (IOException) { /* a full disk must not take the game down with it */ }
        if (_fileLength > RollSize) RollWhileRunning();
    }

    /// <summary>
    /// How many lines subscribers may log from inside their own callbacks while one message is
    /// delivered; the lines beyond are still written to the console and file, but not delivered.
    /// </summary>
    public const int MaxLinesFromSubscribers = 64;

    private void Notify(string message, string stackTrace, LogType type)
    {
        if (MessageReceived is null) return;
        if (_notifying)
        {
            // A subscriber that logs would otherwise call itself again and again until the stack runs out.
            // Its lines wait until the current message has reached every subscriber.
            if (++_raisedThisDelivery <= MaxLinesFromSubscribers) _raisedBySubscribers.Enqueue((message, stackTrace, type));
            else if (_raisedThisDelivery == MaxLinesFromSubscribers + 1)
                WriteRaw(LogType.Warning, $"log subscribers logged more than {MaxLinesFromSubscribers} lines from their own callbacks; " +
                         "the rest are not delivered to subscribers");
            return;
        }
        _notifying = true;
        _raisedThisDelivery = 0;
        try
        {
            Deliver(message, stackTrace, type);
            while (_raisedBySubscribers.TryDequeue(out var raised)) Deliver(raised.Message, raised.StackTrace, raised.Type);
        }
        finally
        {
            _raisedBySubscribers.Clear();
            _notifying = false;
        }
    }

    private void Deliver(string message, string stackTrace, LogType type)
    {
        var handlers = MessageReceived;
        if (handlers is null) return;
        foreach (LogMessageHandler handler in handlers.GetInvocationList())
        {
            try { handler(message, stackTrace, type); }
            catch (Exception ex)
            {
                // A faulty subscriber must not re-enter itself through its own log line.
                WriteRaw(LogType.Exception, $"log subscriber failed: {ex}");
            }
        }
    }

    /// <summary>A line for the console and the file only, never for subscribers.</summary>
    private void WriteRaw(LogType type, string text)
    {
        lock (_writeLock) Put($"[{Label(type)}]", text, toErrors: true, oneLine: false);
    }

    private static string Label(LogType type) => type switch
    {
        LogType.Info => "info",
        LogType.Warning => "warning",
        LogType.Error => "error",
        _ => "exception",
    };

    public void Dispose()
    {
        lock (_writeLock)
        {
            WriteRepeatNote(Milliseconds());
            // Closing flushes, and a full disk refuses that as it refused the lines before; the handle is closed all the same.
            try { _file?.Dispose(); }
            catch (IOException) { }
            _file = null;
        }
    }
}
