using System.Runtime.CompilerServices;

namespace Tavrin.Marketings.TavrinAds;

/// <summary>
/// The ad library's log lines: "Tavrin [tag] File.Member:: message". The caller's file and member
/// are filled in by the compiler, so call sites pass only the message and the tag.
/// </summary>
public static class TavrinAdDebug
{
    public static void Log(string message, string tag, [CallerFilePath] string callerFilePath = "",
        [CallerMemberName] string callerMember = "")
    {
        AdLog.Info(Format(message, tag, callerFilePath, callerMember));
    }

    public static void LogWarning(string message, string tag, [CallerFilePath] string callerFilePath = "",
        [CallerMemberName] string callerMember = "")
    {
        AdLog.Warning(Format(message, tag, callerFilePath, callerMember));
    }

    public static string Format(string message, string tag, string callerFilePath, string callerMember) =>
        "Tavrin [" + tag + "] " + FileStem(callerFilePath) + "." + callerMember + ":: " + message;

    // The compiler records the path of the build machine, which may use either separator.
    private static string FileStem(string path)
    {
        if (string.IsNullOrEmpty(path)) return string.Empty;
        int slash = Math.Max(path.LastIndexOf('/'), path.LastIndexOf('\\'));
        string name = slash >= 0 ? path[(slash + 1)..] : path;
        int dot = name.LastIndexOf('.');
        return dot > 0 ? name[..dot] : name;
    }
}
