using Gumbop.Engine;

namespace Tavrin.Scripting.Encryption;

internal static class CipherLog
{
    // Carries the error only: never the text or the key material.
    public static void Warning(string message) => Debug.LogWarning("[Cryptography] " + message);
}
