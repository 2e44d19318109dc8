/*
 * Turns a password into a self-describing text and checks a password against such a text. Hash
 * stores the iteration count and a fresh random salt beside the derived key, so Verify can repeat
 * the same derivation from the stored text alone. Texts made with different iteration counts
 * therefore stay checkable side by side.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tarn.Server.Storage;

/// <summary>Salted PBKDF2-SHA256 hashes, stored as "pbkdf2-sha256$iterations$salt$hash" (base64 parts).</summary>
internal static class PasswordHasher
{
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public static string Hash(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        return string.Join('$', Scheme, iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    public static bool Verify(string password, string stored)
    {
        // Base64 has no '$' in its alphabet, so a text written by Hash splits into exactly four
        // parts.
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme) return false;
        // NumberStyles.None accepts bare digits, with no sign or spaces; Pbkdf2 would throw on a
        // count below 1.
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) || iterations < 1) return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}
