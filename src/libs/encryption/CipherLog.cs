namespace Tavrin.Scripting.Encryption;

internal static class CipherLog
{
    public static void Warning(string message) => Console.Error.WriteLine(message);
}
