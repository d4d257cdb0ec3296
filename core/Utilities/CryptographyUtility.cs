using System.Text;

namespace Tessivar.Utility;

/// <summary>Stable digests for identities of texts and files (not for tamper protection). Any thread.</summary>
public static class CryptographyUtility
{
    /// <summary>The MD5 of the text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string MD5(string text) => MD5(Encoding.UTF8.GetBytes(text ?? ""));

    /// <summary>The MD5 of the bytes as 32 lower-case hexadecimal digits.</summary>
    public static string MD5(byte[] bytes) =>
        Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes ?? Array.Empty<byte>()));
}
