using Serilog;
using Serilog.Events;

namespace Gumbop.Engine;

public enum LogType { Log, Warning, Error, Exception, Assert }

/// <summary>One line written to the engine log.</summary>
public readonly record struct LogEntry(LogType Type, string Message, Exception? Exception, string? Context)
{
    public override string ToString() => Type == LogType.Log ? Message : $"[{Type}] {Message}";
}

/// <summary>
/// Collects log lines while alive (thread-safe). Tests read <see cref="Lines"/> to check texts exactly.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> entries = new();
    internal LogCapture() { }

    public IReadOnlyList<LogEntry> Entries { get { lock (entries) return entries.ToArray(); } }
    public IReadOnlyList<string> Lines { get { lock (entries) return entries.ConvertAll(e => e.Message); } }
    public IReadOnlyList<string> LinesOf(LogType type) { lock (entries) return entries.FindAll(e => e.Type == type).ConvertAll(e => e.Message); }
    public bool Contains(string fragment) { lock (entries) return entries.Exists(e => e.Message.Contains(fragment, StringComparison.Ordinal)); }
    public void Clear() { lock (entries) entries.Clear(); }

    internal void Add(in LogEntry e) { lock (entries) entries.Add(e); }
    public void Dispose() => Debug.RemoveCapture(this);
}

/// <summary>
/// The engine's console log. Lines go to Serilog (console, and a rolling file once
/// <see cref="EnableFileLog"/> is called) and to every live <see cref="LogCapture"/>.
/// </summary>
public static class Debug
{
    private static readonly object gate = new();
    private static LogCapture[] captures = Array.Empty<LogCapture>();
    private static ILogger? logger;
    private static string? fileLogPath;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogEntry>? LogMessageReceived;

    /// <summary>False silences the console sink (captures and the file still receive lines).</summary>
    public static bool ConsoleEnabled { get; set; } = Environment.GetEnvironmentVariable("GUMBOP_LOG_CONSOLE") != "0";

    public static LogCapture Capture()
    {
        var c = new LogCapture();
        lock (gate) captures = [.. captures, c];
        return c;
    }

    internal static void RemoveCapture(LogCapture c)
    {
        lock (gate) captures = Array.FindAll(captures, x => !ReferenceEquals(x, c));
    }

    /// <summary>Adds a rolling daily log file at <paramref name="directory"/>/gumbop-YYYYMMDD.log.</summary>
    public static void EnableFileLog(string directory)
    {
        lock (gate)
        {
            fileLogPath = Path.Combine(directory, "gumbop-.log");
            (logger as IDisposable)?.Dispose();
            logger = null;
        }
    }

    private static ILogger Logger
    {
        get
        {
            if (logger != null) return logger;
            lock (gate)
            {
                if (logger != null) return logger;
                var cfg = new LoggerConfiguration().MinimumLevel.Verbose();
                const string template = "{Timestamp:HH:mm:ss.fff} [{Level:u3}] {Message:l}{NewLine}{Exception}";
                cfg = cfg.WriteTo.Logger(l => l.Filter.ByExcluding(_ => !ConsoleEnabled).WriteTo.Console(outputTemplate: template));
                if (fileLogPath != null)
                    cfg = cfg.WriteTo.File(fileLogPath, rollingInterval: RollingInterval.Day, retainedFileCountLimit: 7, outputTemplate: template);
                logger = cfg.CreateLogger();
                return logger;
            }
        }
    }

    public static void Log(object? message) => Write(LogType.Log, ToText(message), null, null);
    public static void Log(object? message, Object? context) => Write(LogType.Log, ToText(message), null, context);
    public static void LogFormat(string format, params object?[] args) => Write(LogType.Log, string.Format(format, args), null, null);
    public static void LogWarning(object? message) => Write(LogType.Warning, ToText(message), null, null);
    public static void LogWarning(object? message, Object? context) => Write(LogType.Warning, ToText(message), null, context);
    public static void LogWarningFormat(string format, params object?[] args) => Write(LogType.Warning, string.Format(format, args), null, null);
    public static void LogError(object? message) => Write(LogType.Error, ToText(message), null, null);
    public static void LogError(object? message, Object? context) => Write(LogType.Error, ToText(message), null, context);
    public static void LogErrorFormat(string format, params object?[] args) => Write(LogType.Error, string.Format(format, args), null, null);

    /// <summary>Logs the exception with its type, message and stack, naming the object it came from.</summary>
    public static void LogException(Exception exception) => LogException(exception, (Object?)null);
    public static void LogException(Exception exception, Object? context)
    {
        string where = context is null ? "" : $" (in '{Object.SafeName(context)}')";
        Write(LogType.Exception, exception + where, exception, context);
    }

    /// <summary>Logs an exception with a text that says where it escaped from.</summary>
    public static void LogException(Exception exception, string origin) =>
        Write(LogType.Exception, $"{origin}: {exception}", exception, null);

    public static void Assert(bool condition, object? message = null)
    {
        if (!condition) Write(LogType.Assert, "Assertion failed" + (message is null ? "" : ": " + ToText(message)), null, null);
    }

    private static string ToText(object? message) => message switch
    {
        null => "Null",
        string s => s,
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => message.ToString() ?? "Null",
    };

    private static void Write(LogType type, string message, Exception? exception, Object? context)
    {
        var entry = new LogEntry(type, message, exception, context is null ? null : Object.SafeName(context));
        var cs = captures;
        for (int i = 0; i < cs.Length; i++) cs[i].Add(entry);
        LogEventLevel level = type switch
        {
            LogType.Log => LogEventLevel.Information,
            LogType.Warning => LogEventLevel.Warning,
            _ => LogEventLevel.Error,
        };
        // The exception text is already part of the message; passing it again would print the stack twice.
        Logger.Write(level, "{Message:l}", message);
        try { LogMessageReceived?.Invoke(entry); }
        catch { /* a listener must not break logging */ }
    }
}
