/*
 * Checks Cryptography against a second implementation built directly on the .NET primitives, so
 * that both the cipher and the text layout are pinned down. DirectEncrypt and DirectDecrypt share
 * the secret with the class under test, and each direction is tested: text enciphered by one side
 * must be readable by the other. The remaining tests cover the output layout, fresh salts,
 * malformed or altered input, the hex helpers and the limits on key material.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tavrin.Scripting.Encryption;

namespace Libs.Tests.Encryption;

public class CryptographyTests
{
    // Test keys only; the game's come from its settings asset.
    private static readonly byte[] Secret = Enumerable.Range(1, 16).Select(i => (byte)(i * 7)).ToArray();
    /// <summary>
    /// Passed to the constructor only. The direct helpers work without it, so the cipher text
    /// cannot depend on it.
    /// </summary>
    private const string PublicKey = "Gumbop-test-public-key-0123456789-abcdefghijklmnopqrstuvwxyz";

    /// <summary>
    /// The salt length matters only for enciphering; deciphering reads the length from the text
    /// itself.
    /// </summary>
    private static Cryptography Create(int saltLength = 16) => new(PublicKey, Secret, saltLength);

    // Direct .NET primitives doing the documented work, for interoperability in both directions.
    private static string DirectDecrypt(string text)
    {
        // The text is read from its end: the last two characters are the number of hex digits in
        // decimal, the salt stands before them, and the rest is base64. A 16-byte salt ends in
        // "32", so the 32 characters before that are the salt.
        int hexLength = int.Parse(text[^2..], CultureInfo.InvariantCulture);
        byte[] salt = Convert.FromHexString(text.Substring(text.Length - 2 - hexLength, hexLength));
        // 1024 rounds of PBKDF2 with SHA-256 give a 16-byte key, which selects AES-128. The salt
        // changes the key from one text to the next; the secret also serves as the CBC
        // initialization vector, so it must be one block long.
        byte[] key = Rfc2898DeriveBytes.Pbkdf2(Secret, salt, 1024, HashAlgorithmName.SHA256, 16);
        using var aes = Aes.Create();
        aes.Key = key;
        byte[] plain = aes.DecryptCbc(Convert.FromBase64String(text[..^(hexLength + 2)]), Secret, PaddingMode.PKCS7);
        return Encoding.UTF8.GetString(plain);
    }

    private static string DirectEncrypt(byte[] plain, byte[] salt)
    {
        byte[] key = Rfc2898DeriveBytes.Pbkdf2(Secret, salt, 1024, HashAlgorithmName.SHA256, 16);
        using var aes = Aes.Create();
        aes.Key = key;
        // The salt is written in lower case and its digit count with two places, matching the
        // layout that DirectDecrypt takes apart.
        string hex = Convert.ToHexString(salt).ToLowerInvariant();
        return Convert.ToBase64String(aes.EncryptCbc(plain, Secret, PaddingMode.PKCS7)) + hex + hex.Length.ToString("D2", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Covers no bytes at all, a text that fills one 16-byte block exactly, characters of several
    /// UTF-8 bytes, and a text of many blocks.
    /// </summary>
    public static TheoryData<string> Texts => new() { "", "a", "{\"Gold\":12}", "한국어 텍스트와 🎵", new string('x', 4096), "exactly16bytes!!" };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Cipher_text_is_deciphered_by_direct_primitives(string text)
    {
        string cipher = Create().GetEncrypt(text);
        Assert.DoesNotContain('\n', cipher);
        Assert.Equal(text, DirectDecrypt(cipher));
        // An instance set to 8-byte salts reads a text made with a 16-byte salt, because the
        // length travels with the text.
        Assert.Equal(text, Create(8).GetDecrypt(cipher));
    }

    [Theory]
    [InlineData(8)]
    [InlineData(16)]
    [InlineData(49)]
    public void Direct_primitives_cipher_text_is_deciphered(int saltLength)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(saltLength);
        string text = "{\"$type\":\"x\",\"Data\":[1,2,3]} 한글";
        Assert.Equal(text, Create().GetDecrypt(DirectEncrypt(Encoding.UTF8.GetBytes(text), salt)));
        // Some writers put a UTF-8 byte order mark before the text; it must not appear in the
        // deciphered string.
        byte[] withBom = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(text)).ToArray();
        Assert.Equal(text, Create().GetDecrypt(DirectEncrypt(withBom, salt)));
    }

    /// <summary>
    /// PKCS7 adds 1 to 16 bytes, so 0 bytes become 16 and a full block of 16 becomes 32, as do 17.
    /// Base64 turns 16 bytes into 24 characters and 32 into 44. With an 8-byte salt the empty text
    /// thus takes 24 + 16 + 2 = 42 characters.
    /// </summary>
    [Theory]
    [InlineData("", 16, 24)]
    [InlineData("exactly16bytes!!", 32, 44)]
    [InlineData("seventeen bytes!!", 32, 44)]
    public void Output_layout_is_base64_then_hex_salt_then_its_length(string text, int cipherBytes, int base64Length)
    {
        foreach (int saltLength in new[] { 8, 16, 49 })
        {
            string cipher = Create(saltLength).GetEncrypt(text);
            Assert.Equal(base64Length + 2 * saltLength + 2, cipher.Length);
            Assert.Equal((2 * saltLength).ToString("D2", CultureInfo.InvariantCulture), cipher[^2..]);
            Assert.Equal(cipherBytes, Convert.FromBase64String(cipher[..base64Length]).Length);
            Assert.Matches("^[0-9a-f]+$", cipher.Substring(base64Length, 2 * saltLength));
        }
    }

    [Fact]
    public void Each_encipherment_uses_a_fresh_salt()
    {
        var crypto = Create();
        string a = crypto.GetEncrypt("same text"), b = crypto.GetEncrypt("same text");
        Assert.NotEqual(a, b);
        Assert.Equal("same text", crypto.GetDecrypt(a));
        Assert.Equal("same text", crypto.GetDecrypt(b));
    }

    /// <summary>
    /// The rows fail at different steps: no text, too short for the length, a length that is not a
    /// number, 99 digits where only four characters remain, a negative length, and a base64 part
    /// with an invalid character. Each must give an empty string and no exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("7")]
    [InlineData("abcdefxy")]
    [InlineData("AAAA99")]
    [InlineData("AAAA-4")]
    [InlineData("not base64!0011223344556677889910")]
    public void Bad_cipher_text_deciphers_to_empty(string? text)
    {
        Assert.Equal("", Create().GetDecrypt(text!));
    }

    [Fact]
    public void A_damaged_cipher_text_never_gives_back_the_plain_text()
    {
        var crypto = Create();
        string cipher = crypto.GetEncrypt("secret progress record");
        char[] chars = cipher.ToCharArray();
        // Picks a letter that differs from the present one, so the text does change. The 22 plain
        // bytes fill two blocks: the change garbles the first and alters one byte of the second
        // ahead of the padding, so the result may be wrong text and not empty. Hence only
        // inequality is checked.
        chars[3] = chars[3] == 'A' ? 'B' : 'A';
        Assert.NotEqual("secret progress record", crypto.GetDecrypt(new string(chars)));
        var otherKey = new Cryptography(PublicKey, Enumerable.Repeat((byte)9, 16).ToArray(), 16);
        Assert.NotEqual("secret progress record", otherKey.GetDecrypt(cipher));
    }

    [Fact]
    public void Hex_helpers()
    {
        Assert.Equal("00abff", Cryptography.ToHex(new byte[] { 0x00, 0xAB, 0xFF }));
        Assert.Equal(new byte[] { 0x00, 0xAB, 0xFF }, Cryptography.HexToBytes("00ABff"));
        // An odd number of digits cannot form whole bytes and gives an empty array, not an
        // exception.
        Assert.Empty(Cryptography.HexToBytes("abc"));
        Assert.Empty(Cryptography.HexToBytes(""));
    }

    [Fact]
    public void Key_material_is_checked_at_construction()
    {
        // The secret must not be shorter than 16 bytes, and salts may be 8 to 49 bytes long: 49
        // bytes make 98 hex digits, the most that the two-digit count can hold, since 50 would
        // need "100". The last line uses a valid salt length, so the short public key is what
        // fails.
        Assert.Throws<ArgumentException>(() => new Cryptography(PublicKey, new byte[15], 16));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Cryptography(PublicKey, Secret, 7));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Cryptography(PublicKey, Secret, 50));
        Assert.Throws<ArgumentException>(() => new Cryptography("short", Secret, 8));
    }
}
