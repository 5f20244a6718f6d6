using System.Security.Cryptography;
using System.Text;

namespace Lbar.Desktop.Phone;

/// <summary>
/// The secret a phone shows to be let in: 128 random bits from the system's CSPRNG, made anew for every run,
/// written as 32 lower-case hex digits. It never reaches the log; <see cref="ToString"/> says only that it is one.
/// </summary>
public sealed class PairingToken
{
    public const int Bits = 128;

    private readonly byte[] text;

    private PairingToken(byte[] text) => this.text = text;

    public static PairingToken Create() => new(Encoding.ASCII.GetBytes(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(Bits / 8))));

    /// <summary>The token's text, for the pairing address only.</summary>
    public string Reveal() => Encoding.ASCII.GetString(text);

    /// <summary>
    /// Whether <paramref name="presented"/> is this token. The time taken does not depend on how many leading
    /// characters match, so the answer's timing cannot be used to guess it a digit at a time.
    /// </summary>
    public bool Matches(string? presented)
    {
        if (presented is null) return false;
        // Anything longer than the token is wrong anyway; encoding it all would let a caller choose the work done.
        if (presented.Length > text.Length * 2) return false;
        Span<byte> given = stackalloc byte[text.Length * 2 * 3];
        int n = Encoding.UTF8.GetBytes(presented, given);
        return CryptographicOperations.FixedTimeEquals(given[..n], text);
    }

    public override string ToString() => "(pairing token)";
}
