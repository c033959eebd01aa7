using Gumbop.Engine;
using Tavrin.Scripting.Encryption.Variables;
using Tavrin.Scripting.ZombieAsset;

namespace Tavrin.Scripting.Encryption;

/// <summary>
/// The key material of a <see cref="Cryptography"/>, kept in a settings asset (resource path
/// "Encryption/CryptographySetting") so that no key lives in code. The shipped file holds placeholders:
/// a build that enciphers anything supplies its own values, for instance in the ".user" variant.
/// </summary>
[ZombieAssetSetting("Assets/Tavrin/Resources/Encryption")]
public sealed class CryptographySetting : ZombieObject<CryptographySetting>
{
    [SerializeField] private string _publicKey = "";
    [SerializeField] private string _secretKey = "";
    [SerializeField] private int _saltLength = 16;

    public int SaltLength => _saltLength;

    /// <summary>A cipher over this asset's keys; <c>_secretKey</c> is Base64 of 16 bytes.</summary>
    public Cryptography CreateCryptography()
    {
        byte[] secret;
        try
        {
            secret = Convert.FromBase64String(_secretKey ?? "");
        }
        catch (FormatException)
        {
            throw new InvalidOperationException("The secret key of the settings asset CryptographySetting is not Base64.");
        }
        try
        {
            return new Cryptography(new SecureString(_publicKey), secret, _saltLength);
        }
        finally
        {
            Array.Clear(secret);
        }
    }

    /// <summary>The cipher of the packaged (or user) settings asset.</summary>
    public static Cryptography CreateDefault()
    {
        var setting = GetOrLoad()
            ?? throw new InvalidOperationException("The settings asset Encryption/CryptographySetting could not be loaded.");
        return setting.CreateCryptography();
    }
}
