/*
 * Pins down how `Utils.HexStrToColor` reads hex text: which prefixes it takes, when alpha is read,
 * and which texts raise a `FormatException`.
 */
using Arrowsong.Platform.Core;
using Vantelo;

namespace Arrowsong.Game.Tests.Menus;

public sealed class ColourTextTests
{
    /// <summary>
    /// Hex 80 is 128, so the middle channel of FF8000 is 128 / 255.
    /// </summary>
    private static readonly Colour Orange = new(1, 128 / 255f, 0, 1);

    /// <summary>
    /// Seven or nine digits still give the opaque colour, so the surplus is ignored and alpha needs
    /// a full eight.
    /// </summary>
    [Theory]
    [InlineData("FF8000")]
    [InlineData("ff8000")]
    [InlineData("#FF8000")]
    [InlineData("0xff8000")]
    [InlineData("#Ff8000")]
    [InlineData("FF8000F")]
    [InlineData("FF8000123")]
    public void Six_digits_with_or_without_a_prefix_give_an_opaque_colour(string text)
        => Assert.Equal(Orange, Utils.HexStrToColor(text));

    [Theory]
    [InlineData("FF800080")]
    [InlineData("#ff800080")]
    [InlineData("0xFF800080")]
    public void Eight_digits_give_the_alpha_too(string text)
        => Assert.Equal(Orange.WithAlpha(128 / 255f), Utils.HexStrToColor(text));

    /// <summary>
    /// The prefix is case-sensitive: 0x passes above, 0X fails here.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#FF80")]
    [InlineData("GG8000")]
    [InlineData("FF 800")]
    [InlineData("+F8000")]
    [InlineData("0XFF8000")]
    public void Anything_else_is_an_error(string text)
        => Assert.Throws<FormatException>(() => Utils.HexStrToColor(text));
}
