using System.Runtime.CompilerServices;

namespace Tavrin.Analytics.EventLogging.Client;

public enum EventLoggingLogLevel
{
    Information,
    Warning,
    Error,
}

/// <summary>
/// The library's log lines: "[EventLogging]::LEVEL::" + caller file + "." + member + "::" + message.
/// Debug lines also carry the line number and are written only outside production builds.
/// </summary>
public static class EventLoggingDebugger
{
    private const string Prefix = "[EventLogging]::";

    /// <summary>Where lines go; the engine log unless replaced (tests capture lines here).</summary>
    public static Action<EventLoggingLogLevel, string> Output { get; set; } = EngineLogOutput.Write;

    private static bool? _debugEnabled;

    /// <summary>Whether debug lines are written; by default, when the app is not a production build.</summary>
    public static bool DebugEnabled
    {
        get => _debugEnabled ??= !EngineLogOutput.IsProductionEnvironment();
        set => _debugEnabled = value;
    }

    public static void LogDebug(string message, [CallerMemberName] string callerMemberName = "",
        [CallerFilePath] string callerFilePath = "", [CallerLineNumber] int callerLineNumber = 0)
    {
        if (!DebugEnabled) return;
        Output(EventLoggingLogLevel.Information, FormatDebug(message, callerMemberName, callerFilePath, callerLineNumber));
    }

    internal static string FormatDebug(string message, string callerMemberName, string callerFilePath, int callerLineNumber) =>
        $"{Prefix}DEBUG::{FileStem(callerFilePath)}.{callerMemberName}, line {callerLineNumber}::{message}";

    public static void LogInfo(string message, [CallerMemberName] string callerMemberName = "",
        [CallerFilePath] string callerFilePath = "") =>
        Output(EventLoggingLogLevel.Information, $"{Prefix}INFO::{FileStem(callerFilePath)}.{callerMemberName}::{message}");

    public static void LogWarning(string message, [CallerMemberName] string callerMemberName = "",
        [CallerFilePath] string callerFilePath = "") =>
        Output(EventLoggingLogLevel.Warning, $"{Prefix}WARNING::{FileStem(callerFilePath)}.{callerMemberName}::{message}");

    public static void LogCritical(string message, [CallerMemberName] string callerMemberName = "",
        [CallerFilePath] string callerFilePath = "") =>
        Output(EventLoggingLogLevel.Error, $"{Prefix}CRITICAL::{FileStem(callerFilePath)}.{callerMemberName}::{message}");

    /// <summary>The source file's name without directory or extension, for paths of either separator style.</summary>
    internal static string FileStem(string path)
    {
        if (string.IsNullOrEmpty(path)) return "";
        int start = Math.Max(path.LastIndexOf('/'), path.LastIndexOf('\\')) + 1;
        int dot = path.LastIndexOf('.');
        int end = dot > start ? dot : path.Length;
        return path[start..end];
    }
}
