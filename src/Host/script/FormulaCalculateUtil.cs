using System.Globalization;

/// <summary>
/// Evaluates an arithmetic expression of decimal numbers and the four operators, without parentheses, by
/// rewriting the text one operation at a time: "*" and "/" first, then "+" and "-", each left to right.
/// </summary>
public static class FormulaCalculateUtil
{
    /// <summary>The four operators, by their characters.</summary>
    public enum OperatorSymbol : ushort
    {
        Multiply = '*',
        Divide = '/',
        Addition = '+',
        Subtract = '-',
    }

    private const NumberStyles NumberStyle = NumberStyles.Float | NumberStyles.AllowThousands;
    private static readonly char[] AllOperators = ['*', '/', '+', '-'];
    private static readonly char[] AddSubtractOperators = ['+', '-'];

    /// <summary>Receives a line of text after every rewriting step.</summary>
    public static event Action<string>? EventDisplayProcess;

    /// <summary>Evaluates the expression and answers the result as text.</summary>
    public static string ArithmeticWithoutParenthesis(string expression) => CalculateMultiplyDivide(expression);

    /// <summary>Applies every "*" and "/" from left to right, then hands the rest to the addition stage.</summary>
    public static string CalculateMultiplyDivide(string expression)
    {
        ArgumentNullException.ThrowIfNull(expression);
        while (true)
        {
            int multiply = expression.IndexOf('*');
            int divide = expression.IndexOf('/');
            if (multiply < 0 && divide < 0) return CalculateAdditionSubtract(expression);
            bool multiplyFirst = divide < 0 || (multiply >= 0 && multiply < divide);
            string rewritten = multiplyFirst
                ? GetSimplifiedExpressionForMultiplyDivide(expression, multiply, OperatorSymbol.Multiply)
                : GetSimplifiedExpressionForMultiplyDivide(expression, divide, OperatorSymbol.Divide);
            if (IsNumber(rewritten))
            {
                Display("已计算出【乘除】最终结果【" + rewritten + "】，源表达式【" + expression + "】");
                return rewritten;
            }
            expression = rewritten;
        }
    }

    /// <summary>Applies every "+" and "-" from left to right; a sign at the very start belongs to the first number.</summary>
    public static string CalculateAdditionSubtract(string expression)
    {
        ArgumentNullException.ThrowIfNull(expression);
        while (true)
        {
            if (IsNumber(expression)) return expression;
            // Searching from position 1 reads a leading minus (typed, or a negative intermediate result
            // such as in 2-5+1) as the sign of the first number, as the multiplication stage does.
            int add = IndexFrom(expression, '+', 1);
            int subtract = IndexFrom(expression, '-', 1);
            if (add < 0 && subtract < 0) return IsNumber(expression) ? expression : "";
            bool addFirst = subtract < 0 || (add >= 0 && add < subtract);
            expression = addFirst
                ? GetSimplifiedExpressionForAddSubtract(expression, add, OperatorSymbol.Addition)
                : GetSimplifiedExpressionForAddSubtract(expression, subtract, OperatorSymbol.Subtract);
        }
    }

    /// <summary>Replaces the "*" or "/" at <paramref name="index"/> and its two operands by their result.</summary>
    public static string GetSimplifiedExpressionForMultiplyDivide(string expression, int index, OperatorSymbol symbol)
    {
        int leftOperator = -1;
        for (int i = index; i >= 1; i--)
        {
            if (expression[i] is '+' or '-')
            {
                leftOperator = i;
                break;
            }
        }
        string left = leftOperator < 0 ? expression[..index] : expression[(leftOperator + 1)..index];
        int nextOperator = expression.IndexOfAny(AllOperators, index + 1);
        string right = nextOperator < 0 ? expression[(index + 1)..] : expression[(index + 1)..nextOperator];
        double a = ParseOperand(left);
        double b = ParseOperand(right);
        double result = symbol == OperatorSymbol.Multiply ? a * b : a / b;
        string rewritten = (leftOperator < 0 ? "" : expression[..(leftOperator + 1)])
            + Format(result)
            + (nextOperator < 0 ? "" : expression[nextOperator..]);
        Display("【乘除后】简化后的表达式为【" + rewritten + "】，源表达式【" + expression + "】");
        return rewritten;
    }

    /// <summary>Replaces the "+" or "-" at <paramref name="index"/> and its two operands by their result.</summary>
    public static string GetSimplifiedExpressionForAddSubtract(string expression, int index, OperatorSymbol symbol)
    {
        string left = expression[..index];
        int nextOperator = expression.IndexOfAny(AddSubtractOperators, index + 1);
        string right = nextOperator < 0 ? expression[(index + 1)..] : expression[(index + 1)..nextOperator];
        double a = ParseOperand(left);
        double b = ParseOperand(right);
        double result = symbol == OperatorSymbol.Addition ? a + b : a - b;
        string rewritten = Format(result) + (nextOperator < 0 ? "" : expression[nextOperator..]);
        Display("【加减后】简化后的表达式为【" + rewritten + "】，源表达式【" + expression + "】");
        return rewritten;
    }

    private static void Display(string line) => EventDisplayProcess?.Invoke(line);

    private static int IndexFrom(string text, char c, int start) => start >= text.Length ? -1 : text.IndexOf(c, start);

    private static bool IsNumber(string text) => double.TryParse(text, NumberStyle, CultureInfo.InvariantCulture, out _);

    private static double ParseOperand(string operand) =>
        double.TryParse(operand, NumberStyle, CultureInfo.InvariantCulture, out double value)
            ? value
            : throw new FormatException("无法将字符串【" + operand + "】转化为浮点数,请检查表达式");

    /// <summary>
    /// Shortest round-trip text, but never in exponent form: the rewritten text is split again at "+" and
    /// "-", so "1E+20" would be torn apart into wrong operands.
    /// </summary>
    internal static string Format(double value)
    {
        string text = value.ToString("R", CultureInfo.InvariantCulture);
        int e = text.IndexOf('E');
        if (e < 0) return text;
        int exponent = int.Parse(text.AsSpan(e + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        string mantissa = text[..e];
        bool negative = mantissa.StartsWith('-');
        if (negative) mantissa = mantissa[1..];
        int dot = mantissa.IndexOf('.');
        string digits = dot < 0 ? mantissa : mantissa.Remove(dot, 1);
        int point = (dot < 0 ? mantissa.Length : dot) + exponent;
        string positional = point <= 0
            ? "0." + new string('0', -point) + digits
            : point >= digits.Length
                ? digits + new string('0', point - digits.Length)
                : digits[..point] + "." + digits[point..];
        return negative ? "-" + positional : positional;
    }
}
