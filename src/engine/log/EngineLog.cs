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
    private readonly int _mainThreadId;
    private readonly MainThreadQueue _queue;
    private StreamWriter? _file;
    private volatile int _minimum;
    private volatile bool _toConsole;

    // Subscribers run on the main thread only, so these need no lock.
    private readonly Queue<(string Message, string StackTrace, LogType Type)> _raisedBySubscribers = new();
    private bool _notifying;
    private int _raisedThisDelivery;

    internal EngineLog(int mainThreadId, MainThreadQueue queue, string? filePath, bool toConsole)
    {
        _mainThreadId = mainThreadId;
        _queue = queue;
        _toConsole = toConsole;
        FilePath = filePath;
        if (filePath is not null)
        {
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(filePath)!);
                RollIfLarge(filePath);
                // Unbuffered below the writer: a line the disk refused is dropped, not kept to fail again at every later write.
                _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0), new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _file = null;
                FilePath = null;
                Console.Error.WriteLine($"[engine] log file {filePath} cannot be opened: {ex.Message}; logging to the console only.");
            }
        }
    }

    /// <summary>A log above this size is moved to "&lt;file&gt;.1" when the engine starts, so it cannot grow without end.</summary>
    public const long RollSize = 8 * 1024 * 1024;

    private static void RollIfLarge(string filePath)
    {
        var info = new FileInfo(filePath);
        if (info.Exists && info.Length > RollSize) File.Move(filePath, filePath + ".1", overwrite: true);
    }

    /// <summary>Where the log file is written, or null when there is none.</summary>
    public string? FilePath { get; }

    public bool WritesToConsole
    {
        get => _toConsole;
        set { CheckMainThread("EngineLog.WritesToConsole"); _toConsole = value; }
    }

    /// <summary>Messages below this kind are dropped. <see cref="LogType.Error"/> keeps errors and exceptions only.</summary>
    public LogType MinimumLevel
    {
        get => (LogType)_minimum;
        set { CheckMainThread("EngineLog.MinimumLevel"); _minimum = (int)value; }
    }

    /// <summary>Each message that passes the filter, delivered on the main thread.</summary>
    public event LogMessageHandler? MessageReceived;

    // Writing goes from any thread; what the log does with the lines is set on the main thread.
    private void CheckMainThread(string what)
    {
        if (Environment.CurrentManagedThreadId != _mainThreadId) throw new WrongThreadException(what);
    }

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
        var line = $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} [{Label(type)}] {detail ?? message}";
        if (type >= LogType.Error && detail is null && stackTrace.Length > 0) line += Environment.NewLine + stackTrace.TrimEnd();
        lock (_writeLock)
        {
            if (WritesToConsole)
            {
                var console = type >= LogType.Error ? Console.Error : Console.Out;
                console.WriteLine(line);
            }
            try { _file?.WriteLine(line); }
            catch (IOException) { /* a full disk must not take the game down with it */ }
        }
        if (Environment.CurrentManagedThreadId == _mainThreadId) Notify(message, stackTrace, type);
        else _queue.Post(() => Notify(message, stackTrace, type));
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
                WriteRaw($"[warning] log subscribers logged more than {MaxLinesFromSubscribers} lines from their own callbacks; " +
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
                WriteRaw($"[exception] log subscriber failed: {ex}");
            }
        }
    }

    /// <summary>A line for the console and the file only, never for subscribers.</summary>
    private void WriteRaw(string text)
    {
        lock (_writeLock)
        {
            text = $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {text}";
            if (WritesToConsole) Console.Error.WriteLine(text);
            try { _file?.WriteLine(text); } catch (IOException) { }
        }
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
            // Closing flushes, and a full disk refuses that as it refused the lines before; the handle is closed all the same.
            try { _file?.Dispose(); }
            catch (IOException) { }
            _file = null;
        }
    }
}
