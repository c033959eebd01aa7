namespace Gumbop.Platform.MediationSdk;

internal static class SdkLog
{
    public static void Info(string line) => Console.WriteLine(line);
    public static void Warning(string line) => Console.WriteLine(line);
    public static void Error(string line) => Console.Error.WriteLine(line);
}
