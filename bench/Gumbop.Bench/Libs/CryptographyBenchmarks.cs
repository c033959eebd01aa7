/*
 * Compares the library's encrypt and decrypt round trip with the same steps written directly on
 * .NET's primitives, which serve as the baseline. Both start from the same 4 KB text and return
 * the length of the decrypted string, so the work cannot be optimised away.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tavrin.Scripting.Encryption;

namespace Gumbop.Bench.Libs;

/// <summary>GetEncrypt + GetDecrypt of 4 KB against the same work done directly with .NET's primitives.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class CryptographyBenchmarks
{
    private static readonly byte[] Secret = Enumerable.Range(0, 16).Select(i => (byte)(31 * i + 7)).ToArray();
    private const string PublicKey = "benchmark-public-key-not-a-secret-0123456789abcdef";

    private readonly Cryptography _crypto = new(PublicKey, Secret, 16);
    /// <summary>
    /// 2,996 ASCII bytes plus 110 groups of 10 bytes (two Hangul letters of 3 and one emoji of 4)
    /// make exactly 4,096 bytes.
    /// </summary>
    private readonly string _text = new string('x', 2996) + string.Concat(Enumerable.Repeat("한글🎵", 110));

    [GlobalSetup]
    public void Setup()
    {
        if (Encoding.UTF8.GetByteCount(_text) != 4096) throw new InvalidOperationException("input is not 4 KB");
        if (_crypto.GetDecrypt(_crypto.GetEncrypt(_text)) != _text) throw new InvalidOperationException("round trip failed");
    }

    [Benchmark]
    public int Tavrin_EncryptDecrypt() => _crypto.GetDecrypt(_crypto.GetEncrypt(_text)).Length;

    [Benchmark(Baseline = true)]
    public int Direct_EncryptDecrypt()
    {
        byte[] salt = RandomNumberGenerator.GetBytes(16);
        byte[] key = Rfc2898DeriveBytes.Pbkdf2(Secret, salt, 1024, HashAlgorithmName.SHA256, 16);
        string cipher;
        using (var aes = Aes.Create())
        {
            aes.Key = key;
            string hex = Convert.ToHexStringLower(salt);
            // The output is the Base64 text, then the salt in hex, then the hex length as two
            // digits. A 16-byte salt gives 32 hex characters and the ending 32.
            cipher = Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(_text), Secret, PaddingMode.PKCS7)) + hex + hex.Length.ToString("D2", CultureInfo.InvariantCulture);
        }

        // Reads the layout from its end: the last two digits say how many hex characters precede
        // them, and all before those is Base64, here the text without its last 34 characters.
        int hexLength = int.Parse(cipher.AsSpan(cipher.Length - 2), CultureInfo.InvariantCulture);
        byte[] readSalt = Convert.FromHexString(cipher.AsSpan(cipher.Length - 2 - hexLength, hexLength));
        byte[] readKey = Rfc2898DeriveBytes.Pbkdf2(Secret, readSalt, 1024, HashAlgorithmName.SHA256, 16);
        using var aes2 = Aes.Create();
        aes2.Key = readKey;
        byte[] plain = aes2.DecryptCbc(Convert.FromBase64String(cipher[..^(hexLength + 2)]), Secret, PaddingMode.PKCS7);
        return Encoding.UTF8.GetString(plain).Length;
    }
}
