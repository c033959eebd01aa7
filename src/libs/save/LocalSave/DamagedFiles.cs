using System.Globalization;

namespace Tavrin.Scripting.LocalSave;

/// <summary>Keeps an unreadable save under a new name next to it, for the player or support to recover.</summary>
internal static class DamagedFiles
{
    public static string? MoveAside(string path)
    {
        try
        {
            string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            string target = path + ".damaged-" + stamp;
            for (int n = 1; File.Exists(target); n++)
                target = path + ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
            File.Move(path, target);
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
