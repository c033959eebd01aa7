using System.Globalization;

namespace Tavrin.Scripting.LocalSave;

/// <summary>
/// Keeps an unreadable save (a file, or a folder where the file belongs) under a new name next to
/// it, for the player or support to recover. Never deletes.
/// </summary>
internal static class DamagedFiles
{
    public static string? MoveAside(string path)
    {
        try
        {
            string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            string target = path + ".damaged-" + stamp;
            for (int n = 1; File.Exists(target) || Directory.Exists(target); n++)
                target = path + ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (Directory.Exists(path)) Directory.Move(path, target);
            else File.Move(path, target);
            return target;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
