/*
 * Pins down the small expression language that story scripts use, through conditions (Compare),
 * values (Eval, EvalInt, EvaluateNumber) and statements (Execute). Tables of inputs and expected
 * answers drive the first three theories, and the facts after them cover name lookup, null values,
 * huge inputs and culture. Names resolve through Constants first and then Variables, while writes
 * go to Variables. Bad input is expected to answer false, 0 or an empty text instead of throwing.
 */
using System.Globalization;
using Novaro.Player.Engine;

namespace Novaro.Player.Tests.Engine;

public sealed class ExpressionEvaluatorTests
{
    /// <summary>
    /// Variables are set through the indexer, so a repeated name keeps its last value instead of
    /// throwing.
    /// </summary>
    private static ExpressionEvaluator Make(params (string Name, string Value)[] variables)
    {
        var evaluator = new ExpressionEvaluator();
        foreach (var (name, value) in variables)
            evaluator.Variables[name] = value;
        return evaluator;
    }

    /// <summary>
    /// An unset name compares equal to 0 and to false, and a bare value holds when it is above
    /// zero, so x=-1 is false. An empty side of &amp;&amp; or || counts as false: "a &amp;&amp;"
    /// fails even with a=1, while "a ||" still holds. With x=5, "(2x)" becomes the text 25, but a
    /// bare "2x" is looked up as a variable of that name and is not found.
    /// </summary>
    public static TheoryData<string, string, bool> Conditions => new()
    {
        // condition, "name=value;..." variables, expected
        { "x == 0", "", true },
        { "x == 1", "", false },
        { "x != 0", "", false },
        { "x", "", false },
        { "x", "x=2", true },
        { "x", "x=-1", false },
        { "flag == true", "flag=1", true },
        { "flag == false", "", true },
        { "flag == false", "flag=0", true },
        { "flag == false", "flag=1", false },
        { "a > 2 && b < 3", "a=3;b=2", true },
        { "a > 2 && b < 3", "a=3;b=3", false },
        { "(a > 2) || (b < 3)", "a=0;b=0", true },
        { "(a > 2) || (b < 3)", "a=0;b=5", false },
        { "a &&", "a=1", false },
        { "a ||", "a=1", true },
        { "a ||", "", false },
        { "a == 1 || b == 1", "b=1", true },
        { "a == 1 && b == 1", "a=1", false },
        { "name == \"Ann\"", "name=Ann", true },
        { "name != \"Ann\"", "name=Bob", true },
        { "a != 1 == 2", "a=1", true }, // "!=" comes first, so the right side is "1 == 2"
        { "", "", false },
        { "x >= 10", "x=10", true },
        { "(2x) == 25", "x=5", true }, // names join the digits before them textually
        { "2x == 25", "x=5", false }, // ...but only in arithmetic: "2x" alone is a name
        { "|| a", "a=1", false },
        { "((((", "", false },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void CompareFollowsTheCuttingRules(string condition, string variables, bool expected)
    {
        var evaluator = new ExpressionEvaluator();
        // The row's text is cut at ';' and then at '=', so a value in the table cannot contain
        // either character.
        foreach (var pair in variables.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = pair.Split('=');
            evaluator.Variables[parts[0]] = parts[1];
        }
        Assert.Equal(expected, evaluator.Compare(condition));
    }

    /// <summary>
    /// Results are whole numbers cut toward zero: 7 / 2 is 3.5 and gives 3. Too large a result
    /// stops at the int limits, but division by zero gives the lowest int for either sign, and 0 /
    /// 0 gives 0. Text without an arithmetic character is not calculated, which is why "1.5" is
    /// read as an unknown name and gives an empty text, and "007" keeps its zeros. Comparisons
    /// inside arithmetic count 1 when true, so "(2 &lt; 3) + (3 = 3)" is 2.
    /// </summary>
    public static TheoryData<string, string> Expressions => new()
    {
        { "-3", "-3" },
        { "1.5", "" },
        { "7 / 2", "3" },
        { "-7 % 3", "-1" },
        { "1 / 0", "-2147483648" },
        { "-1 / 0", "-2147483648" },
        { "0 / 0", "0" },
        { "007", "007" },
        { "", "" },
        { "  \"quoted\"  ", "quoted" },
        { "\"\"", "" },
        { "\"", "" },
        { "\"say \\\"hi\\\"\"", "say \"hi\"" },
        { "\"Hello, \" .. player", "Hello, Ann" },
        { "\"a..b\" .. player", "a..bAnn" },
        { "player .. \"!\" .. \"?\"", "Ann!?" },
        { "score * 2 + 1", "85" },
        { "2 * (score - 2)", "80" },
        { "3000000000 * 1", "2147483647" },
        { "-3000000000 * 1", "-2147483648" },
        { "1 + + 2", "0" },      // XPath has no unary plus: an error reads as 0
        { "a | b", "0" },
        { "player", "Ann" },
        { "TRUE", "1" },
        { "unknown", "" },
        { "unknown + 1", "1" },
        { "player + 1", "1" },   // a text that is no integer counts 0
        { "2 < 3", "" },         // no arithmetic character: read as a name
        { "(2 < 3) + (3 = 3)", "2" },
    };

    [Theory]
    [MemberData(nameof(Expressions))]
    public void EvalGivesLiteralsArithmeticNumbersAndNames(string expression, string expected)
    {
        // The table's answers rest on these two values, for example score * 2 + 1 = 42 * 2 + 1 =
        // 85.
        var evaluator = Make(("player", "Ann"), ("score", "42"));
        Assert.Equal(expected, evaluator.Eval(expression));
    }

    /// <summary>
    /// Execute answers whether it stored something, and a blank name before "=" or "++" is refused.
    /// Unlike arithmetic, which stops at the int limits, ++ wraps: 2147483647 becomes -2147483648.
    /// </summary>
    public static TheoryData<string, string, string, bool> Statements => new()
    {
        // statement, variable looked at, its value afterwards, result
        { "count++", "count", "1", true },
        { "count--", "count", "-1", true },
        { "  count ++ ", "count", "1", true },
        { "++count", "count", "", false },
        { "name = \"Ann\"", "name", "Ann", true },
        { " n = n + 1", "n", "6", true },
        { "big++", "big", "-2147483648", true },
        { "= 3", "", "", false },
        { "  = 3", "  ", "", false },
        { "++", "", "", false },
        { "nonsense", "nonsense", "", false },
        { "", "", "", false },
    };

    [Theory]
    [MemberData(nameof(Statements))]
    public void ExecuteAssignsIncrementsAndIgnoresTheRest(string statement, string name, string expected, bool stored)
    {
        var evaluator = Make(("n", "5"), ("big", "2147483647"));
        Assert.Equal(stored, evaluator.Execute(statement));
        Assert.Equal(expected, evaluator.Lookup(name));
    }

    [Fact]
    public void ConstantsHideVariablesButWritesGoToVariables()
    {
        var evaluator = Make(("gem", "5"));
        evaluator.Constants["gem"] = "1";

        Assert.Equal("1", evaluator.Eval("gem"));
        Assert.True(evaluator.Compare("gem == 1"));

        // The increment reads the constant 1, not the variable 5, so the variable becomes 2. The
        // constant goes on hiding it from Lookup.
        Assert.True(evaluator.Execute("gem++"));
        Assert.Equal("2", evaluator.Variables["gem"]); // incremented from the constant's value
        Assert.True(evaluator.Execute("gem = 9"));
        Assert.Equal("9", evaluator.Variables["gem"]);
        Assert.Equal("1", evaluator.Lookup("gem"));
        Assert.Equal("1", evaluator.Constants["gem"]);
    }

    /// <summary>
    /// A null constant does not hide the variable behind it, and a null variable or a null name
    /// reads as an empty text.
    /// </summary>
    [Fact]
    public void NullValuesInTheMapsReadAsAbsent()
    {
        var evaluator = Make(("v", "7"));
        evaluator.Constants["v"] = null!;
        evaluator.Variables["w"] = null!;
        Assert.Equal("7", evaluator.Lookup("v"));
        Assert.Equal("", evaluator.Lookup("w"));
        Assert.Equal("", evaluator.Lookup(null));
    }

    [Fact]
    public void HostileTextsGiveZeroWithoutThrowing()
    {
        var evaluator = Make(("a", "1"));
        // A stack overflow cannot be caught in .NET and would end the whole test process, so
        // nesting this deep has to be turned away before any recursion follows it.
        var deep = new string('(', 100_000) + "1" + new string(')', 100_000);
        Assert.Equal(0, evaluator.EvalInt(deep));
        Assert.False(evaluator.Compare(deep));

        // A long chain of concatenations must not exhaust the stack.
        var chain = string.Join(" .. ", Enumerable.Repeat("a", 50_000));
        Assert.Equal(new string('1', 50_000), evaluator.Eval(chain));

        // Quoted operands are XPath strings: one that is no number counts 0, and '2.5' is read as
        // 2.5 and cut to 2.
        Assert.Equal(0, evaluator.EvaluateNumber("'abc'"));
        Assert.Equal(2, evaluator.EvaluateNumber("'2.5'"));
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("tr-TR")]
    [InlineData("ar-SA")]
    public void AnswersDoNotDependOnTheCulture(string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            var evaluator = Make(("i", "-3"), ("score", "10"));
            Assert.Equal("2", evaluator.Eval("1.5 + 1"));
            Assert.Equal("-3", evaluator.Eval("i"));
            Assert.Equal("-30", evaluator.Eval("i * score"));
            Assert.True(evaluator.Compare("i < 0 && TRUE"));
            Assert.True(evaluator.Execute("i--"));
            Assert.Equal("-4", evaluator.Variables["i"]);
            Assert.Equal(2, evaluator.EvaluateNumber("'2.5'"));
        }
        finally
        {
            // Put back even when an assertion fails, so that later code on this thread does not
            // inherit the test culture.
            CultureInfo.CurrentCulture = saved;
        }
    }
}
