using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Tidewharf.Shell.Resources;

namespace Tidewharf.Benchmarks;

/// <summary>
/// Number lists against BigInteger doing the same jobs on 30-digit numbers (the size of late-game money), same run:
/// add, compare, and the display text ("123.45ae"; BigInteger has to print its digits and cut them). The ratio
/// column gives each job against BigInteger.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class BigNumberBenchmark
{
    private List<int> listA = [];
    private List<int> listB = [];
    private BigInteger bigA;
    private BigInteger bigB;

    [GlobalSetup]
    public void Setup()
    {
        const string A = "987654321987654321987654321999";
        const string B = "987654321987654321987654320001";
        listA = GameUtility.StrToList(A);
        listB = GameUtility.StrToList(B);
        bigA = BigInteger.Parse(A, CultureInfo.InvariantCulture);
        bigB = BigInteger.Parse(B, CultureInfo.InvariantCulture);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Add")]
    public BigInteger AddBigInteger() => bigA + bigB;

    [Benchmark, BenchmarkCategory("Add")]
    public List<int> AddList() => GameUtility.Add(listA, listB);

    [Benchmark(Baseline = true), BenchmarkCategory("Compare")]
    public bool CompareBigInteger() => bigA >= bigB;

    [Benchmark, BenchmarkCategory("Compare")]
    public bool CompareList() => GameUtility.Compare(listA, listB);

    [Benchmark(Baseline = true), BenchmarkCategory("Format")]
    public string FormatBigInteger()
    {
        var digits = bigA.ToString(CultureInfo.InvariantCulture);
        var groups = (digits.Length + 2) / 3;
        var head = digits.Length - (groups - 1) * 3;
        return string.Concat(digits.AsSpan(0, head), ".", digits.AsSpan(head, 2), GameUtility.Suffix(groups - 1));
    }

    [Benchmark, BenchmarkCategory("Format")]
    public string FormatList() => GameUtility.ListToStr(listA);
}
