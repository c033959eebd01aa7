/*
 * Pins the exact text of the event logging lines: a level tag, then the caller's file name without
 * folder or extension, the member and the message, with a line number for debug output only.
 * LogCapture collects the real log calls, while the debug format is checked directly through
 * FormatDebug.
 */
using Tavrin.Analytics.EventLogging.Client;

namespace Analytics.Tests;

public class DebuggerTests
{
    [Fact]
    public void Lines_name_the_level_caller_file_and_member()
    {
        using var log = new LogCapture();
        bool debug = EventLoggingDebugger.DebugEnabled;
        EventLoggingDebugger.LogInfo("hello");
        EventLoggingDebugger.LogWarning("careful");
        EventLoggingDebugger.LogCritical("broken");
        // Only the last extension goes, so "Other.File.cs" becomes "Other.File". The backslash
        // path must be cut correctly on any platform.
        EventLoggingDebugger.LogInfo("explicit", "Member", @"C:\src\Other.File.cs");
        Assert.Equal(
        [
            (EventLoggingLogLevel.Information, "[EventLogging]::INFO::DebuggerTests.Lines_name_the_level_caller_file_and_member::hello"),
            (EventLoggingLogLevel.Warning, "[EventLogging]::WARNING::DebuggerTests.Lines_name_the_level_caller_file_and_member::careful"),
            (EventLoggingLogLevel.Error, "[EventLogging]::CRITICAL::DebuggerTests.Lines_name_the_level_caller_file_and_member::broken"),
            (EventLoggingLogLevel.Information, "[EventLogging]::INFO::Other.File.Member::explicit"),
        ], log.Entries);
        // Logging at these levels must leave the debug switch as it was.
        Assert.Equal(debug, EventLoggingDebugger.DebugEnabled);
    }

    /// <summary>
    /// The rows cover slashes, backslashes, a bare name without folder or extension, and an empty
    /// message, which leaves the line ending in "::".
    /// </summary>
    [Theory]
    [InlineData("d1", "M", "/x/File.cs", 12, "[EventLogging]::DEBUG::File.M, line 12::d1")]
    [InlineData("", "SaveEventLogAsync", @"D:\a\EventLogStorage.cs", 101, "[EventLogging]::DEBUG::EventLogStorage.SaveEventLogAsync, line 101::")]
    [InlineData("m", "X", "NoDirNoExt", 1, "[EventLogging]::DEBUG::NoDirNoExt.X, line 1::m")]
    public void Debug_lines_carry_the_line_number(string message, string member, string path, int line, string expected) =>
        Assert.Equal(expected, EventLoggingDebugger.FormatDebug(message, member, path, line));
}
