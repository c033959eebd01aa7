/*
 * Passes the mediation SDK's lines unchanged to the engine's log, keeping their severity.
 */
using Gumbop.Engine;

namespace Gumbop.Platform.MediationSdk;

internal static class SdkLog
{
    public static void Info(string line) => Debug.Log(line);
    public static void Warning(string line) => Debug.LogWarning(line);
    public static void Error(string line) => Debug.LogError(line);
}
