using System.Globalization;
using System.Text;

namespace Encryption;

/// <summary>
/// A character-shift cipher: every UTF-16 code unit is moved up (encryption) or down (decryption)
/// by <c>Shift</c>. Integers and booleans are enciphered as marked texts ("(INT:)857", "(BOOL:)True").
/// </summary>
/// <remarks>
/// Not a secure cipher; it only obscures. The working state of a call lives in locals, so calls
/// from several threads do not disturb one another. There is no wrap-around: a shifted value outside
/// 0..65535 fails with an <see cref="OverflowException"/>. Surrogate pairs are shifted as two
/// independent code units.
/// </remarks>
public static class FastEncrypt
{
    private const string IntMarker = "(INT:)";
    private const string BoolMarker = "(BOOL:)";

    /// <summary>Raises every code unit of <paramref name="YourString"/> by <paramref name="Shift"/>.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="YourString"/> is null.</exception>
    /// <exception cref="OverflowException">A shifted code unit lies outside 0..65535.</exception>
    public static string EncryptString(string YourString, int Shift)
    {
        ArgumentNullException.ThrowIfNull(YourString);
        return ShiftText(YourString, Shift);
    }

    /// <summary>Lowers every code unit of <paramref name="YourString"/> by <paramref name="Shift"/>.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="YourString"/> is null.</exception>
    /// <exception cref="OverflowException">A shifted code unit lies outside 0..65535.</exception>
    public static string DecryptString(string YourString, int Shift)
    {
        ArgumentNullException.ThrowIfNull(YourString);
        return ShiftText(YourString, -(long)Shift);
    }

    /// <summary>Enciphers "(INT:)" followed by the decimal text of <paramref name="YourInt"/>.</summary>
    /// <exception cref="OverflowException">A shifted code unit lies outside 0..65535.</exception>
    public static string EncryptInt(int YourInt, int Shift)
    {
        return ShiftText(IntMarker + YourInt.ToString(CultureInfo.InvariantCulture), Shift);
    }

    /// <summary>
    /// Deciphers <paramref name="YourStringInt"/>, removes every "(INT:)" and parses the rest as a
    /// decimal 32-bit integer.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="YourStringInt"/> is null.</exception>
    /// <exception cref="OverflowException">A shifted code unit lies outside 0..65535, or the number is out of range.</exception>
    /// <exception cref="FormatException">What remains is not a decimal number.</exception>
    public static int DecryptInt(string YourStringInt, int Shift)
    {
        ArgumentNullException.ThrowIfNull(YourStringInt);
        string remainder = ShiftText(YourStringInt, -(long)Shift).Replace(IntMarker, string.Empty, StringComparison.Ordinal);
        return ParseDecimalInt32(remainder);
    }

    /// <summary>Enciphers "(BOOL:)" followed by "True" or "False".</summary>
    /// <exception cref="OverflowException">A shifted code unit lies outside 0..65535.</exception>
    public static string EncryptBool(bool YourBool, int Shift)
    {
        return ShiftText(BoolMarker + (YourBool ? "True" : "False"), Shift);
    }

    /// <summary>
    /// Deciphers <paramref name="YourStringBool"/> and removes every "(BOOL:)"; true exactly when the rest
    /// is "True" (ordinal, case-sensitive), false for anything else.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="YourStringBool"/> is null.</exception>
    /// <exception cref="OverflowException">A shifted code unit lies outside 0..65535.</exception>
    public static bool DecryptBool(string YourStringBool, int Shift)
    {
        ArgumentNullException.ThrowIfNull(YourStringBool);
        string remainder = ShiftText(YourStringBool, -(long)Shift).Replace(BoolMarker, string.Empty, StringComparison.Ordinal);
        return string.Equals(remainder, "True", StringComparison.Ordinal);
    }

    /// <summary>
    /// A plain decimal 32-bit integer: an optional "-" and one or more ASCII digits, nothing else.
    /// <see cref="int.Parse(string, NumberStyles, IFormatProvider)"/> would also take blanks around the
    /// number, a "+" sign and trailing NULs, none of which an enciphered integer holds.
    /// </summary>
    private static int ParseDecimalInt32(string text)
    {
        int start = text.StartsWith('-') ? 1 : 0;
        if (text.Length == start)
        {
            throw new FormatException("The deciphered text is not a decimal integer: it has no digits.");
        }

        for (int i = start; i < text.Length; i++)
        {
            if (!char.IsAsciiDigit(text[i]))
            {
                throw new FormatException("The deciphered text is not a decimal integer: only an optional '-' and the digits 0-9 may stand there.");
            }
        }

        // Only digits and a sign are left, so the parse fails on nothing but range.
        return int.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }

    /// <summary>The shift step: each code unit plus <paramref name="delta"/>, which must stay in 0..65535.</summary>
    private static string ShiftText(string text, long delta)
    {
        var encodedText = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            long shifted = c + delta;
            if (shifted is < char.MinValue or > char.MaxValue)
            {
                throw new OverflowException("A shifted character lies outside U+0000..U+FFFF: the value does not fit a character.");
            }

            encodedText.Append((char)shifted);
        }

        return encodedText.ToString();
    }
}
