/*
 * Pins down FastEncrypt, which adds a shift to each UTF-16 code unit and subtracts it again to
 * decrypt, throwing OverflowException where a result leaves U+0000 to U+FFFF. Integers and
 * booleans travel as text behind the markers "(INT:)" and "(BOOL:)", and decryption undoes the
 * shift, drops the markers and reads the rest strictly. Many tests therefore build their input
 * with EncryptString, or use shift 0, to hand the decoders a chosen marked text.
 */
using Encryption;

namespace Arrowsong.Encryption.Tests;

/// <summary>The shift cipher.</summary>
public class FastEncryptTests
{
    [Theory]
    [InlineData("testinbg", 3, "whvwlqej")]
    [InlineData("abc", 1, "bcd")]
    [InlineData("abc", 0, "abc")]
    [InlineData("bcd", -1, "abc")]
    [InlineData("", 7, "")]
    public void Encrypt_string_raises_every_code_unit(string text, int shift, string expected)
    {
        Assert.Equal(expected, FastEncrypt.EncryptString(text, shift));
        Assert.Equal(text, FastEncrypt.DecryptString(expected, shift));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(-32)] // the blank (U+0020) moves down to U+0000
    [InlineData(1000)]
    public void Decrypt_string_restores_the_text(int shift)
    {
        const string text = "Arrowsong 🎵 đàn";
        string encrypted = FastEncrypt.EncryptString(text, shift);
        Assert.Equal(text.Length, encrypted.Length);
        // The sum is compared as an int, so a code unit that wrapped at 16 bits would not match.
        // With -32 the blank, the lowest character of the text, lands exactly on 0; -33 would
        // overflow.
        Assert.All(Enumerable.Range(0, text.Length), i => Assert.Equal(text[i] + shift, encrypted[i]));
        Assert.Equal(text, FastEncrypt.DecryptString(encrypted, shift));
    }

    [Fact]
    public void Surrogate_pairs_are_shifted_as_two_code_units()
    {
        string encrypted = FastEncrypt.EncryptString("🎵", 1);
        // U+D83C U+DFB5 becomes U+D83D U+DFB6. Adding 1 to the whole code point would leave the
        // first half alone and give U+D83C U+DFB6.
        Assert.Equal(new string(new[] { (char)('\uD83C' + 1), (char)('\uDFB5' + 1) }), encrypted);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(100)]
    [InlineData(int.MaxValue)]
    public void Encrypting_UFFFF_with_a_positive_shift_overflows(int shift)
    {
        // With shift 1 the first two characters still fit and only the last fails, 65535 + 1, yet
        // the call returns no partial text.
        Assert.Throws<OverflowException>(() => FastEncrypt.EncryptString("ok\uFFFF", shift));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(100)]
    [InlineData(int.MaxValue)]
    public void Decrypting_U0000_with_a_positive_shift_overflows(int shift)
    {
        Assert.Throws<OverflowException>(() => FastEncrypt.DecryptString("ok\0", shift));
    }

    [Fact]
    public void No_wrap_around_at_the_extreme_shifts()
    {
        Assert.Throws<OverflowException>(() => FastEncrypt.EncryptString("a", int.MinValue));
        // Decrypting subtracts, and 97 + 2147483648 does not fit in an int; negating int.MinValue
        // does not either, so the arithmetic must not wrap on the way.
        Assert.Throws<OverflowException>(() => FastEncrypt.DecryptString("a", int.MinValue));
        // 97 + 65536 cut to 16 bits is 97 again, so an unchecked conversion would return "a"
        // unchanged.
        Assert.Throws<OverflowException>(() => FastEncrypt.EncryptString("a", 65536));
        Assert.Equal("\uFFFF", FastEncrypt.EncryptString("\0", 65535));
        Assert.Equal("\0", FastEncrypt.DecryptString("\uFFFF", 65535));
    }

    [Fact]
    public void Negative_shift_moves_down()
    {
        Assert.Equal("`ab", FastEncrypt.EncryptString("abc", -1));
        Assert.Throws<OverflowException>(() => FastEncrypt.EncryptString("\0", -1));
        Assert.Throws<OverflowException>(() => FastEncrypt.DecryptString("\uFFFF", -1));
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(857)]
    public void Integer_round_trip(int value)
    {
        // The lowest character of the marked text is "(", code 40, so the shift -10 still fits;
        // below -40 encryption would overflow.
        foreach (int shift in new[] { 0, 1, 4, 40, 5000, -10 })
        {
            Assert.Equal(value, FastEncrypt.DecryptInt(FastEncrypt.EncryptInt(value, shift), shift));
        }
    }

    [Fact]
    public void Encrypt_int_shifts_the_marked_text()
    {
        string encrypted = FastEncrypt.EncryptInt(857, 2);
        // Six characters of marker and three digits.
        Assert.Equal(9, encrypted.Length);
        Assert.Equal(FastEncrypt.EncryptString("(INT:)857", 2), encrypted);
        Assert.Equal(FastEncrypt.EncryptString("(INT:)-12", 3), FastEncrypt.EncryptInt(-12, 3));
    }

    [Fact]
    public void Bare_number_without_marker_parses()
    {
        Assert.Equal(42, FastEncrypt.DecryptInt(FastEncrypt.EncryptString("42", 3), 3));
        Assert.Equal(-7, FastEncrypt.DecryptInt("-7", 0));
        // Markers are removed wherever they stand, which leaves "12".
        Assert.Equal(12, FastEncrypt.DecryptInt("(INT:)1(INT:)2", 0));
    }

    [Theory]
    [InlineData("(INT:)abc")]
    [InlineData("(INT:)")]
    [InlineData("(BOOL:)True")]

    // int.Parse would take all of these; an enciphered integer never holds them.
    [InlineData("(INT:) 857")]
    [InlineData("(INT:)857 ")]
    [InlineData("(INT:)\t857")]
    [InlineData("(INT:)857\n")]
    [InlineData("(INT:)+857")]
    [InlineData("(INT:)857\0")]
    [InlineData("(INT:)857\0\0")]
    public void Non_number_remainder_is_a_format_error(string marked)
    {
        Assert.Throws<FormatException>(() => FastEncrypt.DecryptInt(FastEncrypt.EncryptString(marked, 2), 2));
    }

    [Fact]
    public void Out_of_range_remainder_is_an_overflow_error()
    {
        // One above int.MaxValue. The digits are well formed, so this is a range error and not a
        // format error.
        Assert.Throws<OverflowException>(() => FastEncrypt.DecryptInt("(INT:)2147483648", 0));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Boolean_round_trip(bool value)
    {
        foreach (int shift in new[] { 0, 1, 6, -20, 300 })
        {
            Assert.Equal(value, FastEncrypt.DecryptBool(FastEncrypt.EncryptBool(value, shift), shift));
        }
    }

    [Fact]
    public void Encrypt_bool_shifts_the_marked_text()
    {
        Assert.Equal(FastEncrypt.EncryptString("(BOOL:)True", 5), FastEncrypt.EncryptBool(true, 5));
        Assert.Equal(FastEncrypt.EncryptString("(BOOL:)False", 5), FastEncrypt.EncryptBool(false, 5));
    }

    [Theory]
    [InlineData("(BOOL:)true", false)]
    [InlineData("(BOOL:)TRUE", false)]
    [InlineData("(BOOL:)True ", false)]
    [InlineData("(BOOL:)yes", false)]
    [InlineData("", false)]
    [InlineData("True", true)]
    [InlineData("(BOOL:)Tr(BOOL:)ue", true)]
    public void Decrypt_bool_is_true_only_for_exact_true(string marked, bool expected)
    {
        // The remainder must equal "True" in case and length. Other text, even empty, gives false
        // where DecryptInt would throw; the last row becomes "True" once both markers are gone.
        Assert.Equal(expected, FastEncrypt.DecryptBool(FastEncrypt.EncryptString(marked, 4), 4));
    }

    [Fact]
    public void Missing_text_is_an_error()
    {
        Assert.Throws<ArgumentNullException>(() => FastEncrypt.EncryptString(null!, 1));
        Assert.Throws<ArgumentNullException>(() => FastEncrypt.DecryptString(null!, 1));
        Assert.Throws<ArgumentNullException>(() => FastEncrypt.DecryptInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => FastEncrypt.DecryptBool(null!, 1));
    }

    [Fact]
    public void Calls_from_many_threads_do_not_interfere()
    {
        var failures = 0;
        // Neighbouring calls use different shifts, so state shared between calls would mix up
        // results. The counter is shared by the workers and needs Interlocked; it is read only
        // after Parallel.For has returned.
        Parallel.For(0, 2000, i =>
        {
            string text = "text number " + i;
            if (FastEncrypt.DecryptString(FastEncrypt.EncryptString(text, i % 50), i % 50) != text
                || FastEncrypt.DecryptInt(FastEncrypt.EncryptInt(i, 7), 7) != i)
            {
                Interlocked.Increment(ref failures);
            }
        });
        Assert.Equal(0, failures);
    }
}
