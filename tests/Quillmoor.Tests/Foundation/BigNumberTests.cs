/*
 * Pins how the text-backed numbers Int and Float parse, calculate, compare and convert. Results
 * are checked through their Body text, so values too long for the built-in integer types are still
 * compared digit by digit. Theory rows supply operands as texts, which become numbers by
 * constructor or implicit conversion, and a switch on the operator text picks the operation. The
 * tests share no state and can run in any order.
 */
using Quillmoor.Foundation.SdkInt;

namespace Quillmoor.Tests.Foundation;

public class BigNumberTests
{
    /// <summary>
    /// Spaces, a plus sign and leading zeros are dropped, and "-000" loses its sign so that zero
    /// has a single text. Null and empty text read as 0, unlike a blank text or a lone sign, which
    /// throw.
    /// </summary>
    [Theory]
    [InlineData(" +007 ", "7")]
    [InlineData("-000", "0")]
    [InlineData("-12", "-12")]
    [InlineData("", "0")]
    [InlineData(null, "0")]
    [InlineData("123456789012345678901234567890", "123456789012345678901234567890")]
    public void Integer_texts_are_normalised(string text, string body)
    {
        Assert.Equal(body, new Int(text).Body);
    }

    /// <summary>
    /// Division cuts toward zero and the remainder takes the sign of the left operand: -7 / 2 is -3
    /// and -7 % 2 is -1, so -3 * 2 + -1 gives -7 back. The last two rows undo each other at a size
    /// beyond long.
    /// </summary>
    [Theory]
    [InlineData("99", "+", "1", "100")]
    [InlineData("-3", "+", "5", "2")]
    [InlineData("-3", "+", "-5", "-8")]
    [InlineData("3", "-", "5", "-2")]
    [InlineData("-3", "-", "-5", "2")]
    [InlineData("-5", "-", "0", "-5")]
    [InlineData("0", "-", "5", "-5")]
    [InlineData("0", "-", "-5", "5")]
    [InlineData("-4", "*", "6", "-24")]
    [InlineData("-4", "*", "-6", "24")]
    [InlineData("7", "/", "2", "3")]
    [InlineData("-7", "/", "2", "-3")]
    [InlineData("1", "/", "3", "0")]
    [InlineData("-1", "/", "3", "0")]
    [InlineData("100", "/", "7", "14")]
    [InlineData("-3", "%", "5", "-3")]
    [InlineData("-7", "%", "2", "-1")]
    [InlineData("7", "%", "-2", "1")]
    [InlineData("123456789123456789", "*", "987654321987654321", "121932631356500531347203169112635269")]
    [InlineData("121932631356500531347203169112635269", "/", "987654321987654321", "123456789123456789")]
    public void Integer_arithmetic(string a, string op, string b, string result)
    {
        Int l = a, r = b;
        // Any operator text not listed falls through to remainder, so a row with a new operator
        // needs its own arm.
        var value = op switch { "+" => l + r, "-" => l - r, "*" => l * r, "/" => l / r, _ => l % r };
        Assert.Equal(result, value.Body);
    }

    /// <summary>
    /// Because a result can be the very object passed in, callers may share instances, which works
    /// only while no operation alters its operands; the final Body checks guard that.
    /// </summary>
    [Fact]
    public void Operations_may_answer_an_operand_or_the_shared_zero_and_never_change_one()
    {
        Int x = 123, zero = 0, five = -5;
        Assert.Same(Int.Zero, x * zero);
        Assert.Same(five, five - zero);
        Assert.Same(x, x / (Int)1);
        Assert.Equal("123", x.Body);
        Assert.Equal("-5", five.Body);
    }

    [Fact]
    public void Division_by_zero_raises()
    {
        // The casts select the Int operator; with plain literals the compiler would reject the
        // division.
        var e = Assert.Throws<DivideByZeroException>(() => (Int)5 / (Int)0);
        Assert.Equal("除零错误！", e.Message);
        Assert.Equal("除零错误！", Assert.Throws<DivideByZeroException>(() => new Float("1.5") / new Float("0")).Message);
    }

    /// <summary>
    /// The static type of the other operand decides the meaning: a boxed 3 is added as a number,
    /// while a string operand joins texts.
    /// </summary>
    [Fact]
    public void An_object_operand_is_read_by_its_text_and_added_not_joined()
    {
        Int twelve = 12;
        Assert.Equal("15", (twelve + (object)3).Body);
        Assert.Equal("15", ((object)3 + twelve).Body);
        Assert.Equal("9", (twelve - (object)3).Body);
        Assert.True(twelve > (object)"11");
        Assert.True(twelve == (object)"+12");
        Assert.Equal("x12", "x" + twelve);
        Assert.Equal("12x", twelve + "x");
    }

    [Fact]
    public void Comparisons_value_equality_and_identity()
    {
        // The == operator compares values, but Equals tells two separately created fives apart.
        // CompareTo accepts a number and throws on a string.
        Int five = 5;
        Assert.Equal(1, five.CompareTo((Int)3));
        Assert.Equal(0, five.CompareTo((Int)5));
        Assert.Equal(-1, five.CompareTo((Int)8));
        Assert.Throws<InvalidCastException>(() => five.CompareTo("5"));
        Assert.True((Int)(-12) < (Int)(-3));
        Assert.True((Int)(-3) >= (Int)(-12));
        Assert.True(five == (Int)5);
        Assert.False(five.Equals((Int)5));
        // Length and the indexer work on the digits without the sign, so -345 has three digits and
        // index 1 gives 4.
        Assert.Equal(3, ((Int)(-345)).Length);
        Assert.Equal(4, ((Int)(-345))[1]);
        Assert.False(((Int)(-1)).IsPositive);
        Assert.True(Int.Zero.IsPositive);
    }

    /// <summary>
    /// DotIndex equals the count of kept digits minus the count of fraction digits. 123.45 gives 5
    /// - 2 = 3, and 0.05 keeps only "5", giving 1 - 2 = -1. Trailing fraction zeros go first, so
    /// 5.000 gives 1. Body leaves "-.5" without an added zero.
    /// </summary>
    [Theory]
    [InlineData("123.45", "123.45", "12345", 3)]
    [InlineData("0.05", "0.05", "5", -1)]
    [InlineData("-0.5", "-0.5", "5", 0)]
    [InlineData("100", "100", "100", 3)]
    [InlineData("0", "0", "0", 1)]
    [InlineData("-007.50", "-7.5", "75", 1)]
    [InlineData("5.000", "5", "5", 1)]
    [InlineData("-.5", "-.5", "5", 0)]
    [InlineData("-0.0", "0", "0", 1)]
    public void Decimal_texts_are_normalised(string text, string body, string digits, long dotIndex)
    {
        var f = new Float(text);
        Assert.Equal((body, digits, dotIndex), (f.Body, f.BodyNoDotNoSignal, f.DotIndex));
    }

    [Theory]
    [InlineData("123.45", "123", "45")]
    [InlineData("0.05", "0", "05")]
    [InlineData("100", "100", "0")]
    [InlineData("0.5", "0", "5")]
    public void Decimal_parts(string text, string intPart, string floatPart)
    {
        var f = new Float(text);
        Assert.Equal((intPart, floatPart), (f.IntPart, f.FloatPart));
        // A whole number reports "0" as its fraction but a length of 0, while "05" counts its
        // leading zero and has length 2.
        Assert.Equal(floatPart == "0" ? 0 : floatPart.Length, f.FloatPartLength);
    }

    /// <summary>
    /// A quotient that does not end is cut, not rounded: 2 / 3 finishes in 6 rather than 7. Results
    /// are normalised too, so 2.5 * 4 is "10".
    /// </summary>
    [Theory]
    [InlineData("5", "+", "3", "8")]
    [InlineData("2", "+", "1.5", "3.5")]
    [InlineData("1.5", "+", "-1.5", "0")]
    [InlineData("0.1", "+", "0.2", "0.3")]
    [InlineData("0.05", "+", "0.95", "1")]
    [InlineData("1", "-", "0.01", "0.99")]
    [InlineData("-1.25", "-", "-2", "0.75")]
    [InlineData("0.5", "*", "0.5", "0.25")]
    [InlineData("2.5", "*", "4", "10")]
    [InlineData("-0.2", "*", "0.3", "-0.06")]
    [InlineData("1", "/", "8", "0.125")]
    [InlineData("-7.5", "/", "2.5", "-3")]
    [InlineData("2", "/", "3", "0.66666666666666666666666666666666666666666666666666")]
    [InlineData("1", "/", "3", "0.33333333333333333333333333333333333333333333333333")]
    public void Decimal_arithmetic(string a, string op, string b, string result)
    {
        Float l = a, r = b;
        var value = op switch { "+" => l + r, "-" => l - r, "*" => l * r, _ => l / r };
        Assert.Equal(result, value.Body);
    }

    /// <summary>
    /// Digits alone do not settle the order: 0.05 and 0.5 both keep just "5" and differ only in the
    /// place of the dot.
    /// </summary>
    [Theory]
    [InlineData("1.9", ">", "2.1", false)]
    [InlineData("2.1", ">=", "1.9", true)]
    [InlineData("1.5", "<=", "1.5", true)]
    [InlineData("-0.5", "<", "0", true)]
    [InlineData("-1.25", ">", "-1.3", true)]
    [InlineData("0.05", "<", "0.5", true)]
    [InlineData("10.05", "==", "10.050", true)]
    public void Decimal_comparisons(string a, string op, string b, bool expected)
    {
        Float l = a, r = b;
        var value = op switch { ">" => l > r, ">=" => l >= r, "<=" => l <= r, "<" => l < r, _ => l == r };
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// Cutting -0.5 must give "0" without a sign, including when no digit stands before the dot.
    /// </summary>
    [Theory]
    [InlineData("-2.7", "-2")]
    [InlineData("-0.5", "0")]
    [InlineData("-.5", "0")]
    [InlineData("3.99", "3")]
    public void Truncation_toward_zero(string text, string integer)
    {
        Assert.Equal(integer, new Float(text).ToInt().Body);
    }

    [Theory]
    [InlineData("   ")]
    [InlineData("+")]
    public void Texts_with_nothing_to_read_raise_an_index_error(string text)
    {
        Assert.Throws<IndexOutOfRangeException>(() => new Int(text));
        Assert.Throws<IndexOutOfRangeException>(() => new Float(text));
        Assert.Throws<IndexOutOfRangeException>(() => new Float("."));
    }

    [Fact]
    public void Float_conversions_and_object_operands()
    {
        Float f = 1.5f;
        Assert.Equal("1.5", f.Body);
        Assert.Equal("4", (f + (object)"2.5").Body);
        // A Float can be compared directly with an Int: 1.5 against 1 gives 1.
        Assert.Equal(1, f.CompareTo((Int)1));
        Assert.IsType<Float>(((Int)(-2)).ToFloat());
        Assert.Equal("-2", ((Int)(-2)).ToFloat().Body);
    }
}
