using Pelko.Protocol;

namespace CrossPlatformAESEncryption.Helper;

/// <summary>
/// The text codec as the game's code calls it: the one-argument operations under the pass
/// phrase <see cref="SECRET_KEY"/>. The work is done by <see cref="TextCodec"/>, the one
/// definition of the scheme, which the leaderboard service runs too.
/// </summary>
public class CryptoHelper
{
    /// <summary>
    /// The pass phrase of the one-argument operations. It is a deployment setting: the host
    /// assigns it from the settings file at start-up. It is never logged.
    /// </summary>
    public static string SECRET_KEY = "";

    public CryptoHelper()
    {
    }

    public static string Encrypt(string textToEncrypt) => Encrypt(textToEncrypt, SECRET_KEY);

    public static string Decrypt(string textToDecrypt) => Decrypt(textToDecrypt, SECRET_KEY);

    private static string Encrypt(string textToEncrypt, string key)
    {
        // Never under an empty phrase: what it wrote could not be read under the real one.
        if (string.IsNullOrEmpty(key))
            throw new InvalidOperationException("The codec has no pass phrase; nothing is encrypted without one.");
        return new TextCodec(key).EncryptToString(textToEncrypt);
    }

    private static string Decrypt(string textToDecrypt, string key) => new TextCodec(key).Decrypt(textToDecrypt);
}
