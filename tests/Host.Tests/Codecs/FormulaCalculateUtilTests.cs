/*
 * Checks the evaluator for arithmetic without parentheses, which works on strings: it first
 * reduces multiplications and divisions, then additions and subtractions, and writes each
 * intermediate value back into the expression. Number formatting therefore affects correctness,
 * and culture and exponents get tests of their own. Progress lines arrive through a static event
 * that other tests can raise at the same time, so observers lock their lists and unsubscribe in a
 * finally block.
 */
using System.Globalization;

namespace Host.Tests.Codecs;

public class FormulaCalculateUtilTests
{
    /// <summary>
    /// Operators of equal rank go from left to right: 8/2/2 is 4/2 = 2, not 8, and 10-2-3 is 5, not
    /// 11. Values are doubles, hence the long tail of 0.1+0.2 and Infinity, not an exception, for
    /// 1/0.
    /// </summary>
    [Theory]
    [InlineData("2+3*4", "14")]
    [InlineData("8/2/2", "2")]
    [InlineData("10-2-3", "5")]
    [InlineData("-3*2", "-6")]
    [InlineData("42", "42")]
    [InlineData("-7.5", "-7.5")]
    [InlineData("1.5*4-0.5", "5.5")]
    [InlineData("2*3+4*5-6/3", "24")]
    [InlineData("0.1+0.2", "0.30000000000000004")]
    [InlineData("1/0", "Infinity")]
    // A negative first value in the addition stage is read as a signed number.
    [InlineData("2-5+1", "-2")]
    [InlineData("-3+2", "-1")]
    [InlineData("2*3-10+1", "-3")]
    // Results are written back without exponent, which the next step would split at its sign.
    [InlineData("10000000000*10000000000*2", "200000000000000000000")]
    [InlineData("1/100000*2", "0.00002")]
    public void Evaluates(string expression, string result)
    {
        Assert.Equal(result, FormulaCalculateUtil.ArithmeticWithoutParenthesis(expression));
    }

    /// <summary>
    /// The second column is the text that failed to parse, quoted in the message. It is empty where
    /// an operator has no number beside it.
    /// </summary>
    [Theory]
    [InlineData("2*", "")]
    [InlineData("2+*3", "")]
    [InlineData("a+1", "a")]
    public void ANonNumericOperandFails(string expression, string operand)
    {
        var e = Assert.Throws<FormatException>(() => FormulaCalculateUtil.ArithmeticWithoutParenthesis(expression));
        Assert.Equal("无法将字符串【" + operand + "】转化为浮点数,请检查表达式", e.Message);
    }

    [Fact]
    public void IgnoresTheCurrentCulture()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            // The invariant culture is read-only, so the separators are changed on a clone. Under
            // them "1.25" would parse as 125 and the result would be 375.
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture.Clone() is CultureInfo c
                ? WithComma(c) : saved;
            Assert.Equal("3.75", FormulaCalculateUtil.ArithmeticWithoutParenthesis("1.25*3"));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }

        static CultureInfo WithComma(CultureInfo culture)
        {
            culture.NumberFormat.NumberDecimalSeparator = ",";
            culture.NumberFormat.NumberGroupSeparator = ".";
            return culture;
        }
    }

    [Fact]
    public void ObserversSeeEveryStep()
    {
        var lines = new List<string>();
        void Observe(string line)
        {
            // The handler may run on the thread of another test, and List is not made for
            // concurrent writes.
            lock (lines) lines.Add(line);
        }
        FormulaCalculateUtil.EventDisplayProcess += Observe;
        try
        {
            Assert.Equal("14", FormulaCalculateUtil.ArithmeticWithoutParenthesis("2+3*4"));
        }
        finally
        {
            // The event is static and would otherwise keep calling this handler after the test
            // ends.
            FormulaCalculateUtil.EventDisplayProcess -= Observe;
        }
        lock (lines)
        {
            // Other tests may evaluate at the same time; keep only the lines of this expression.
            Assert.Equal(
                [
                    "【乘除后】简化后的表达式为【2+12】，源表达式【2+3*4】",
                    "【加减后】简化后的表达式为【14】，源表达式【2+12】",
                ],
                lines.Where(l => l.Contains("2+3*4") || l.Contains("源表达式【2+12】")).ToArray());
        }
    }

    [Fact]
    public void AMultiplicationThatEndsTheExpressionIsAnnounced()
    {
        var lines = new List<string>();
        void Observe(string line)
        {
            lock (lines) lines.Add(line);
        }
        FormulaCalculateUtil.EventDisplayProcess += Observe;
        try
        {
            // Calls the multiplication stage directly. Nothing is left to add here, so it
            // announces 21 as a final result instead of a simplified expression.
            Assert.Equal("21", FormulaCalculateUtil.CalculateMultiplyDivide("7*3"));
        }
        finally
        {
            FormulaCalculateUtil.EventDisplayProcess -= Observe;
        }
        lock (lines) Assert.Contains("已计算出【乘除】最终结果【21】，源表达式【7*3】", lines);
    }

    [Theory]
    [InlineData(1e20, "100000000000000000000")]
    [InlineData(-1.5e-7, "-0.00000015")]
    [InlineData(1.2345e25, "12345000000000000000000000")]
    [InlineData(123.5, "123.5")]
    public void FormatsWithoutExponent(double value, string text)
    {
        Assert.Equal(text, FormulaCalculateUtil.Format(value));
        // The long form must parse back to the same double, so dropping the exponent costs no
        // precision.
        Assert.Equal(value, double.Parse(text, CultureInfo.InvariantCulture));
    }
}
