/*
 * Reads table text through a replaceable delegate, which initially returns null.
 */
namespace Gumbop;

internal static class TableText
{
    internal static Func<string, string?> Reader = _ => null;
    internal static string? Read(string path) => Reader(path);
}
