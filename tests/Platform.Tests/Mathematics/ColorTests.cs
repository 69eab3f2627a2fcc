/*
 * Pins down the Color type: parsing HTML hex and names, conversion to and from bytes, blending,
 * equality and text output. Parsing results are mostly compared through ToBytes, which avoids
 * float tolerances, so a rounding error in ToBytes would also show up in the parsing tests.
 */
using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Platform.Tests.Mathematics;

public class ColorTests
{
    /// <summary>
    /// Short forms double their digits: in #0f08 the alpha digit 8 becomes 0x88, which is 136, and
    /// a missing alpha means 255. Names ignore case and follow HTML, where green is 0x80 and lime
    /// is the full 255.
    /// </summary>
    [Theory]
    [InlineData("#F00", 255, 0, 0, 255)]
    [InlineData("#0f08", 0, 255, 0, 136)]
    [InlineData("#1a2B3c", 0x1A, 0x2B, 0x3C, 255)]
    [InlineData("#0000FF80", 0, 0, 255, 128)]
    [InlineData("#00000000", 0, 0, 0, 0)]
    [InlineData("#9aF", 0x99, 0xAA, 0xFF, 255)]
    [InlineData("red", 255, 0, 0, 255)]
    [InlineData("RED", 255, 0, 0, 255)]
    [InlineData("DarkBlue", 0, 0, 0x8B, 255)]
    [InlineData("lightblue", 0xAD, 0xD8, 0xE6, 255)]
    [InlineData("orange", 255, 0xA5, 0, 255)]
    [InlineData("green", 0, 0x80, 0, 255)]
    [InlineData("lime", 0, 255, 0, 255)]
    [InlineData("Grey", 0x80, 0x80, 0x80, 255)]
    [InlineData("aqua", 0, 255, 255, 255)]
    [InlineData("magenta", 255, 0, 255, 255)]
    [InlineData("maroon", 0x80, 0, 0, 255)]
    [InlineData("silver", 0xC0, 0xC0, 0xC0, 255)]
    public void TryParseHtml_ReadsHexAndNames(string text, int r, int g, int b, int a)
    {
        Assert.True(Color.TryParseHtml(text, out Color color));

        Assert.Equal(((byte)r, (byte)g, (byte)b, (byte)a), color.ToBytes());
    }

    /// <summary>
    /// Parsing is strict: signs, spaces, a trailing newline, a missing # and any other digit count
    /// than 3, 4, 6 or 8 fail without throwing, as does null. The out value must then be Clear.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#F")]
    [InlineData("#FF")]
    [InlineData("#FFFFF")]
    [InlineData("#FFFFFFF")]
    [InlineData("#FFFFFFFFF")]
    [InlineData("#GGG")]
    [InlineData("#12345G")]
    [InlineData("#+FF")]
    [InlineData("# FFF")]
    [InlineData("FF0000")]
    [InlineData("0xFF0000")]
    [InlineData("#red")]
    [InlineData("redd")]
    [InlineData(" red")]
    [InlineData("dark blue")]
    [InlineData("gray")]
    [InlineData("#FF0000\n")]
    public void TryParseHtml_RejectsEverythingElse(string? text)
    {
        Assert.False(Color.TryParseHtml(text, out Color color));

        Assert.Equal(Color.Clear, color);
    }

    [Theory]
    [InlineData("#12AB3C80", "12AB3C80")]
    [InlineData("#fff", "FFFFFFFF")]
    [InlineData("navy", "000080FF")]
    [InlineData("#00000000", "00000000")]
    public void ToHtmlRGBA_WritesUpperCaseHexWithAlpha(string text, string expected)
    {
        Assert.True(Color.TryParseHtml(text, out Color color));

        Assert.Equal(expected, color.ToHtmlRGBA());
        // The written text has no #, so it is added back before parsing; the colour must survive
        // the round trip exactly.
        Assert.True(Color.TryParseHtml("#" + expected, out Color reparsed));
        Assert.Equal(color, reparsed);
    }

    /// <summary>
    /// Values are clamped, scaled by 255 and rounded to nearest: 0.5 gives 127.5 and so 128, 0.998
    /// gives 254.49 and so 254. Truncation would turn 0.999 (254.745) into 254 and fail.
    /// </summary>
    [Theory]
    [InlineData(2f, -1f, 0.5f, 1f, 255, 0, 128, 255)]
    [InlineData(0.2f, 0.4f, 0.6f, 0.8f, 51, 102, 153, 204)]
    [InlineData(0.001f, 0.999f, 0.0019f, 0.998f, 0, 255, 0, 254)]
    public void ToBytes_ClampsAndRounds(float r, float g, float b, float a, int er, int eg, int eb, int ea)
    {
        Assert.Equal(((byte)er, (byte)eg, (byte)eb, (byte)ea), new Color(r, g, b, a).ToBytes());
    }

    [Fact]
    public void FromBytes_RoundTripsEveryByteValue()
    {
        // The counter is an int because a byte would wrap from 255 to 0 and the loop would not
        // end. As 255 is odd, v and its complement differ at every step, so swapped neighbouring
        // channels are noticed.
        for (int i = 0; i <= 255; i++)
        {
            byte v = (byte)i;
            byte other = (byte)(255 - i);

            Assert.Equal((v, other, v, other), Color.FromBytes(v, other, v, other).ToBytes());
        }

        Assert.Equal(1f, Color.FromBytes(1, 2, 3).A);
    }

    [Fact]
    public void Lerp_ClampsTAndBlendsEveryChannel()
    {
        Color a = new(0f, 1f, 0.2f, 0f);
        Color b = new(1f, 0f, 0.6f, 1f);

        Assert.Equal(a, Color.Lerp(a, b, -3f));
        Assert.Equal(b, Color.Lerp(a, b, 7f));
        Color half = Color.Lerp(a, b, 0.5f);
        // Blue is rounded because 0.2 + (0.6 - 0.2) * 0.5 need not be exactly 0.4 in float; the
        // other channels are exact halves.
        Assert.Equal((0.5f, 0.5f, 0.4f, 0.5f), (half.R, half.G, MathF.Round(half.B, 6), half.A));
    }

    [Fact]
    public void WithAlpha_KeepsTheColourChannels()
    {
        Color c = new Color(0.1f, 0.2f, 0.3f).WithAlpha(0.25f);

        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.25f), c);
    }

    [Fact]
    public void Equality_IsPerChannel()
    {
        Assert.Equal(new Color(1f, 0f, 0f), Color.Red);
        Assert.True(Color.Red == new Color(1f, 0f, 0f, 1f));
        Assert.True(Color.Red != Color.Red.WithAlpha(0.5f));
        Assert.NotEqual(Color.Black, Color.Clear);
        // Equal colours must hash alike, or they would be lost as dictionary keys.
        Assert.Equal(Color.Grey.GetHashCode(), new Color(0.5f, 0.5f, 0.5f, 1f).GetHashCode());
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 1f, "RGBA(1.000, 0.000, 0.000, 1.000)")]
    [InlineData(0.25f, 0.5f, 0.12345f, 0f, "RGBA(0.250, 0.500, 0.123, 0.000)")]
    public void ToString_ShowsThreeDecimals(float r, float g, float b, float a, string expected)
    {
        Assert.Equal(expected, new Color(r, g, b, a).ToString());
    }
}
