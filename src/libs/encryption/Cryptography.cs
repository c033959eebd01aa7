/*
 * Turns a text into one line of cipher text and back. GetEncrypt mixes random bytes with the
 * public key's characters into a salt, derives the AES key from it and writes the salt behind the
 * ciphertext. GetDecrypt reads that line from its end: two digits, then the salt, then the Base64
 * in front, and derives the same key again. The two methods must therefore agree on layout,
 * iteration count and key size. The salt buffer is shared between calls, so GetEncrypt locks
 * around it.
 */
using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tavrin.Scripting.Encryption.Variables;

namespace Tavrin.Scripting.Encryption;

/// <summary>
/// Single-line cipher text: Base64(AES-128-CBC ciphertext) + hex(salt) + two-digit hex length.
/// The key is PBKDF2-HMAC-SHA-256 of the secret key over a fresh salt; the secret key is also the IV.
/// Neither direction throws: a failure is logged as a warning and gives "".
/// </summary>
public sealed class Cryptography
{
    /// <summary>
    /// The count is not written into the cipher text, so changing it makes lines enciphered earlier
    /// unreadable.
    /// </summary>
    public static readonly int IteratorCount = 1024;

    public const int SecretKeyLength = 16;
    public const int MinSaltLength = 8;
    /// <summary>
    /// 49 salt bytes make 98 hex characters; 50 would make 100 and no longer fit the two-digit
    /// length at the end of the line.
    /// </summary>
    public const int MaxSaltLength = 49;

    private const int KeyLength = 16;
    private const int StackLimit = 512;

    /// <summary>
    /// Goes into the salt only. GetDecrypt takes the finished salt from the line, so the secret key
    /// alone decides whether a line can be read.
    /// </summary>
    private readonly SecureString _publicKey;
    private readonly byte[] _secretKey;
    private readonly byte[] _saltBuffer;
    private readonly object _gate = new();

    /// <param name="publicKey">Characters added to the salt bytes; at least <paramref name="saltLength"/> of them.</param>
    /// <param name="secretKey">16 bytes: the key-derivation password and the IV.</param>
    /// <param name="saltLength">8 to 49 bytes.</param>
    public Cryptography(SecureString publicKey, byte[] secretKey, int saltLength)
    {
        ArgumentNullException.ThrowIfNull(secretKey);
        if (secretKey.Length != SecretKeyLength)
            throw new ArgumentException($"The secret key must be {SecretKeyLength} bytes long.", nameof(secretKey));
        if (saltLength < MinSaltLength || saltLength > MaxSaltLength)
            throw new ArgumentOutOfRangeException(nameof(saltLength), saltLength, $"The salt length must lie between {MinSaltLength} and {MaxSaltLength}.");
        // A blank or default SecureString reports length 0 and fails here. The check keeps the
        // indexer in the salt loop of GetEncrypt in range.
        if (publicKey.Length < saltLength)
            throw new ArgumentException("The public key must have at least as many characters as the salt has bytes.", nameof(publicKey));
        _publicKey = publicKey;
        // CryptographySetting.CreateCryptography clears its array right after this constructor
        // returns, so the cipher needs a copy of its own.
        _secretKey = (byte[])secretKey.Clone();
        _saltBuffer = new byte[saltLength];
    }

    public string GetEncrypt(string str)
    {
        string result = "";
        try
        {
            ArgumentNullException.ThrowIfNull(str);
            lock (_gate)
            {
                byte[] salt = _saltBuffer;
                SecureRandom.GetOrCreate().NextBytes(salt);
                // Each sum keeps its low 8 bits: a random 200 plus 'a' (97) is 297 and is stored
                // as 41.
                for (int i = 0; i < salt.Length; i++)
                    salt[i] = unchecked((byte)(salt[i] + _publicKey[i]));

                Span<byte> key = stackalloc byte[KeyLength];
                Rfc2898DeriveBytes.Pbkdf2(_secretKey, salt, key, IteratorCount, HashAlgorithmName.SHA256);

                int plainLength = Encoding.UTF8.GetByteCount(str);
                // PKCS7 adds 1 to 16 bytes, so a full last block still gains another: 15 bytes
                // give 16, but 16 bytes give 32.
                int cipherLength = 16 * (plainLength / 16 + 1);
                byte[]? rented = null;
                int bufferLength = plainLength + cipherLength;
                // Plain and cipher bytes share one buffer: 255 plain bytes need 255 + 256 = 511
                // and stay on the stack, 256 need 528 and are rented.
                Span<byte> buffer = bufferLength <= StackLimit ? stackalloc byte[StackLimit] : (rented = ArrayPool<byte>.Shared.Rent(bufferLength));
                try
                {
                    Span<byte> plain = buffer[..plainLength];
                    Span<byte> cipher = buffer.Slice(plainLength, cipherLength);
                    Encoding.UTF8.GetBytes(str, plain);
                    using var aes = Aes.Create();
                    aes.Key = key.ToArray();
                    int written = aes.EncryptCbc(plain, _secretKey, cipher, PaddingMode.PKCS7);
                    string hex = ToHex(salt);
                    // A 5-byte text with a 16-byte salt gives 24 Base64 characters, 32 hex digits
                    // and "32", 58 characters in all.
                    result = Convert.ToBase64String(cipher[..written]) + hex + hex.Length.ToString("D2", CultureInfo.InvariantCulture);
                }
                finally
                {
                    key.Clear();
                    if (rented != null)
                    {
                        rented.AsSpan(0, bufferLength).Clear();
                        ArrayPool<byte>.Shared.Return(rented);
                    }
                }
            }
        }
        catch (Exception ex)
        {
            CipherLog.Warning("GetEncrypt failed: " + ex.GetType().Name + ": " + ex.Message);
            result = "";
        }
        return result;
    }

    public string GetDecrypt(string str)
    {
        string result = "";
        try
        {
            if (str == null || str.Length < 2)
                throw new FormatException("The cipher text is too short.");
            // NumberStyles.Integer lets a sign through: "-4" parses as -4, which is why the range
            // test below also looks for negative lengths.
            if (!int.TryParse(str.AsSpan(str.Length - 2), NumberStyles.Integer, CultureInfo.InvariantCulture, out int saltHexLength))
                throw new FormatException("The cipher text does not end in the salt length.");
            int tail = saltHexLength + 2;
            if (saltHexLength < 0 || tail > str.Length)
                throw new FormatException("The salt length of the cipher text is out of range.");
            byte[] salt = HexToBytes(str.AsSpan(str.Length - tail, saltHexLength));

            Span<byte> key = stackalloc byte[KeyLength];
            Rfc2898DeriveBytes.Pbkdf2(_secretKey, salt, key, IteratorCount, HashAlgorithmName.SHA256);
            try
            {
                byte[] cipher = Convert.FromBase64String(str.Substring(0, str.Length - tail));
                using var aes = Aes.Create();
                aes.Key = key.ToArray();
                byte[] plain = aes.DecryptCbc(cipher, _secretKey, PaddingMode.PKCS7);
                // A view over the decrypted bytes, so they may be cleared only after GetString has
                // copied the text out.
                ReadOnlySpan<byte> text = plain;
                if (text.StartsWith(Encoding.UTF8.Preamble)) text = text[Encoding.UTF8.Preamble.Length..];
                result = Encoding.UTF8.GetString(text);
                Array.Clear(plain);
            }
            finally
            {
                key.Clear();
            }
        }
        catch (Exception ex)
        {
            CipherLog.Warning("GetDecrypt failed: " + ex.GetType().Name + ": " + ex.Message);
            result = "";
        }
        return result;
    }

    public static string ToHex(byte[] bytes) => Convert.ToHexStringLower(bytes);

    /// <summary>
    /// Two characters a byte, either letter case. An empty or odd-length run gives an empty array;
    /// characters that are not hex digits are not rejected.
    /// </summary>
    public static byte[] HexToBytes(ReadOnlySpan<char> str)
    {
        if (str.IsEmpty || (str.Length & 1) != 0) return [];
        var bytes = new byte[str.Length / 2];
        for (int i = 0; i < bytes.Length; i++)
        {
            int c1 = str[2 * i];
            int c2 = str[2 * i + 1];
            // Adding 9 puts the low four bits of a letter on its value in both cases: 'a' is 97,
            // plus 9 is 106 (0x6A), which gives 10. "a7" therefore becomes 0xA7.
            int high = (c1 > '9' ? c1 + 9 : c1) & 0xF;
            int low = c2 < 58 ? c2 - 48 : c2 <= 90 ? c2 - 55 : c2 - 87;
            bytes[i] = unchecked((byte)((high << 4) | low));
        }
        return bytes;
    }

    public static byte[] HexToBytes(string str) => HexToBytes(str.AsSpan());
}
