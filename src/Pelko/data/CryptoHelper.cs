using System.Security.Cryptography;
using System.Text;

namespace CrossPlatformAESEncryption.Helper;

/// <summary>
/// The text codec shared by the saved record and the leaderboard traffic: AES-128-CBC with
/// PKCS#7 padding, where the 16-byte key block (the pass phrase's UTF-8 bytes, cut or
/// zero-padded to 16) serves as both key and IV, and base64 on the encrypted side.
/// This is a wire format: the server and every saved record depend on each byte of it.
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
        // Never under an empty key: what it wrote could not be read under the real phrase.
        if (string.IsNullOrEmpty(key))
            throw new InvalidOperationException("The codec has no pass phrase; nothing is encrypted without one.");
        using var aes = CreateCipher();
        byte[] block = KeyBlock(key);
        aes.Key = block;
        aes.IV = block;
        byte[] plain = Encoding.UTF8.GetBytes(textToEncrypt);
        using ICryptoTransform encryptor = aes.CreateEncryptor();
        byte[] cipher = encryptor.TransformFinalBlock(plain, 0, plain.Length);
        return Convert.ToBase64String(cipher);
    }

    private static string Decrypt(string textToDecrypt, string key)
    {
        using var aes = CreateCipher();
        // Decoding comes first: a text that is not base64 fails before the key is touched.
        byte[] cipher = Convert.FromBase64String(textToDecrypt);
        if (cipher.Length == 0 || cipher.Length % 16 != 0)
            throw new CryptographicException("The encrypted text is not a whole number of blocks.");
        byte[] block = KeyBlock(key);
        aes.Key = block;
        aes.IV = block;
        using ICryptoTransform decryptor = aes.CreateDecryptor();
        byte[] plain = decryptor.TransformFinalBlock(cipher, 0, cipher.Length);
        // Strict UTF-8: damaged bytes that happen to pad correctly still fail instead of
        // turning into replacement characters, and fail the same way as any other damage.
        try
        {
            return new UTF8Encoding(false, true).GetString(plain);
        }
        catch (DecoderFallbackException e)
        {
            throw new CryptographicException("The decrypted bytes are not UTF-8 text.", e);
        }
    }

    private static Aes CreateCipher()
    {
        var aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.KeySize = 128;
        aes.BlockSize = 128;
        return aes;
    }

    private static byte[] KeyBlock(string key)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(key);
        var block = new byte[16];
        Array.Copy(utf8, block, Math.Min(utf8.Length, 16));
        return block;
    }
}
