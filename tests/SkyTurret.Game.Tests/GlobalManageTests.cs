/*
 * Pins down how text from the host becomes numbers, and that the shared settings outlive a scene.
 * Both parsers answer 0 for anything outside their grammar instead of throwing, so a caller cannot
 * tell bad input from a real zero. The stored data is static, so the test that changes it puts the
 * old value back.
 */
using SkyTurret.Game.Host;

namespace SkyTurret.Game.Tests;

public class GlobalManageTests
{
    /// <summary>
    /// Outer whitespace, one sign and leading zeros are accepted, but only ASCII digits count.
    /// Overflow gives 0 and neither wraps nor clamps: 2147483647 is kept, 2147483648 becomes 0.
    /// </summary>
    [Theory]
    [InlineData("42", 42)]
    [InlineData(" -7 ", -7)]
    [InlineData("\t9\n", 9)]
    [InlineData("+5", 5)]
    [InlineData("007", 7)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("-2147483648", int.MinValue)]
    [InlineData("2147483648", 0)]
    [InlineData("-2147483649", 0)]
    [InlineData("99999999999999999999999", 0)]
    [InlineData("1.0", 0)]
    [InlineData("1e3", 0)]
    [InlineData("1,000", 0)]
    [InlineData("0x10", 0)]
    [InlineData("12a", 0)]
    [InlineData("1 2", 0)]
    [InlineData("+-1", 0)]
    [InlineData("-", 0)]
    [InlineData("", 0)]
    [InlineData("   ", 0)]
    [InlineData("\u0661\u0662", 0)]
    [InlineData("\uFF11", 0)]
    [InlineData(null, 0)]
    public void StrToInt_follows_the_integer_grammar(string? text, int expected) => Assert.Equal(expected, GlobalManage.StrToInt(text));

    /// <summary>
    /// The value is turned into text first, so 2.5 fails the integer grammar and gives 0; it is not
    /// cut to 2.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(-12L, -12)]
    [InlineData(2.5, 0)]
    public void StrToInt_reads_the_text_form_of_any_value(object value, int expected) => Assert.Equal(expected, GlobalManage.StrToInt(value));

    /// <summary>
    /// Unlike the integer grammar, a dot and an exponent are allowed, but an exponent needs digits.
    /// 3.4e38 still fits a float; 1e39 does not and gives 0, not infinity.
    /// </summary>
    [Theory]
    [InlineData("1.5", 1.5f)]
    [InlineData(" -2.25 ", -2.25f)]
    [InlineData("+3", 3f)]
    [InlineData("1e3", 1000f)]
    [InlineData("2.5E-1", 0.25f)]
    [InlineData(".5", 0.5f)]
    [InlineData("5.", 5f)]
    [InlineData("-0", 0f)]
    [InlineData("3.4e38", 3.4e38f)]
    [InlineData("1e39", 0f)]
    [InlineData("1,5", 0f)]
    [InlineData("NaN", 0f)]
    [InlineData("Infinity", 0f)]
    [InlineData("-Infinity", 0f)]
    [InlineData("\u221E", 0f)]
    [InlineData("e5", 0f)]
    [InlineData("1e", 0f)]
    [InlineData("1e+", 0f)]
    [InlineData(".", 0f)]
    [InlineData("--1", 0f)]
    [InlineData("1.2.3", 0f)]
    [InlineData("0x1A", 0f)]
    [InlineData("1_000", 0f)]
    [InlineData("\u0663", 0f)]
    [InlineData("abc", 0f)]
    [InlineData("", 0f)]
    [InlineData(null, 0f)]
    public void StrToFloat_follows_the_float_grammar_in_any_culture(string? text, float expected)
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German uses the comma as its decimal separator, so a parser that followed the
            // current culture would read "1,5" as 1.5 where 0 is expected.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal(expected, GlobalManage.StrToFloat(text));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Shared_settings_start_as_specified_and_survive_a_scene_reload()
    {
        Assert.Equal(15f, GlobalManage.g_PlayerRangeGyroscope);
        var saved = GlobalManage.getData();
        try
        {
            var g = new Game();
            // Set only after the game is built, so the value has to pass through the reload to be
            // found again.
            GlobalManage.setData("kept");
            Assert.Equal(0, g.Send("P_ReloadScene"));
            g.H.Step();
            Assert.Equal("kept", GlobalManage.getData());
        }
        finally
        {
            GlobalManage.setData(saved);
        }
    }
}
