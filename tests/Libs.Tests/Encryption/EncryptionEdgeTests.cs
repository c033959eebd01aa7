/*
 * Pins boundary and failure behaviour of the cipher and the inequality operators of the masked
 * value types. Each test that encrypts builds its own cipher from a text key, the common Secret
 * bytes and a salt length, so no cipher state passes between tests.
 */
using Gumbop.Engine;
using Tavrin.Scripting.Encryption;
using Tavrin.Scripting.Encryption.Variables;

namespace Libs.Tests.Encryption;

/// <summary>Cipher and masked-value cases that single injected faults showed no other test to cover.</summary>
public class EncryptionEdgeTests
{
    /// <summary>
    /// Sixteen distinct bytes, 7 to 112 in steps of 7, so the cast to byte cannot overflow.
    /// </summary>
    private static readonly byte[] Secret = Enumerable.Range(1, 16).Select(i => (byte)(i * 7)).ToArray();

    [Fact]
    public void Fresh_ciphers_with_the_same_keys_draw_different_salts()
    {
        // Each app run makes a new cipher; its first output must not be predictable from the keys.
        string a = new Cryptography("0123456789abcdef", Secret, 16).GetEncrypt("progress");
        string b = new Cryptography("0123456789abcdef", Secret, 16).GetEncrypt("progress");
        // Compares only the 32 characters that stop two short of the end, so a difference
        // elsewhere in the texts cannot satisfy the test.
        Assert.NotEqual(a[^34..^2], b[^34..^2]);
    }

    [Fact]
    public void A_public_key_exactly_as_long_as_the_salt_is_enough()
    {
        // Eight characters against a salt length of 8 is the equality case, which a strict
        // greater-than check would reject.
        var crypto = new Cryptography("12345678", Secret, 8);
        Assert.Equal("text", crypto.GetDecrypt(crypto.GetEncrypt("text")));
    }

    [Fact]
    public void A_failed_encipherment_logs_a_warning_and_gives_empty_text()
    {
        using var log = Debug.Capture();
        Assert.Equal("", new Cryptography("0123456789abcdef", Secret, 16).GetEncrypt(null!));
        Assert.Contains(log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("GetEncrypt failed"));
    }

    [Fact]
    public void Inequality_operators_compare_plain_values()
    {
        Assert.True(new SecureInt(5) != new SecureInt(6));
        Assert.False(new SecureInt(5) != new SecureInt(5));
        Assert.True(new SecureBool(true) != new SecureBool(false));
        Assert.False(new SecureBool(true) != new SecureBool(true));
        Assert.True((SecureString)"a" != (SecureString)"b");
        Assert.False((SecureString)"a" != (SecureString)"a");
    }
}
