/*
 * Runs a fixed list of condition strings through one ExpressionEvaluator and counts those that
 * hold. Setup fills both the list and the evaluator's variables, and both benchmarks share Pass.
 * They differ only in whether "score" is rewritten first, which shows what a changed variable
 * costs.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Novaro.Player.Engine;

namespace Novaro.Bench.Engine;

/// <summary>
/// Evaluates a table of 1,000 typical story conditions; one operation is the whole table, so
/// conditions per second = 1,000 / mean. "Changing" alters a variable before every pass, so the
/// arithmetic texts differ from the previous pass (as when play moves on).
/// </summary>
[MemoryDiagnoser]
public class ExpressionEvaluatorBench
{
    private readonly ExpressionEvaluator _evaluator = new();
    private string[] _conditions = [];
    private int _round;

    [GlobalSetup]
    public void Setup()
    {
        string[] templates =
        [
            "affection_{0} >= 5",
            "route == \"A\" && met_{0} == 1",
            "(score > {0}) || (bonus == 1)",
            "flag_{0}",
            "name != \"\"",
            "count_{0} == 0",
            "chapter_done_{0} == true",
            "gems >= {0} && ticket == 1",
            "(affection_{0} + score) > 10",
            "ending != \"bad\" || retries < 3",
        ];
        // Takes templates in turn and raises the number after each ten: i = 237 gives template 7
        // with 23, "gems >= 23 && ticket == 1". Two templates have no placeholder, so the 1,000
        // entries hold 802 different texts.
        _conditions = Enumerable.Range(0, 1000)
            .Select(i => string.Format(CultureInfo.InvariantCulture, templates[i % templates.Length], i / templates.Length))
            .ToArray();

        var v = _evaluator.Variables;
        // Covers the numbers 0 to 99 that the conditions use. The values vary so that results are
        // mixed: flag_N is "1" for 34 of them and empty for the rest. bonus and chapter_done_N get
        // no value, so absent names are evaluated too.
        for (var i = 0; i < 100; i++)
        {
            var n = i.ToString(CultureInfo.InvariantCulture);
            v["affection_" + n] = (i % 9).ToString(CultureInfo.InvariantCulture);
            v["met_" + n] = (i % 2).ToString(CultureInfo.InvariantCulture);
            v["flag_" + n] = i % 3 == 0 ? "1" : "";
            v["count_" + n] = "0";
        }
        v["route"] = "A";
        v["score"] = "12";
        v["name"] = "Ann";
        v["gems"] = "40";
        v["ticket"] = "1";
        v["ending"] = "good";
        v["retries"] = "1";
    }

    [Benchmark]
    public int SteadyVariables() => Pass();

    [Benchmark]
    public int ChangingVariables()
    {
        // Cycles through 0 to 999. Only the two templates that name score are affected, 200 of the
        // 1,000 conditions.
        _evaluator.Variables["score"] = (_round++ % 1000).ToString(CultureInfo.InvariantCulture);
        return Pass();
    }

    /// <summary>
    /// Returning the count makes every result matter, so no evaluation can be optimised away.
    /// </summary>
    private int Pass()
    {
        var truths = 0;
        foreach (var condition in _conditions)
        {
            if (_evaluator.Compare(condition))
                truths++;
        }
        return truths;
    }
}
