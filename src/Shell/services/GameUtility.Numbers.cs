using System.Globalization;
using Tidewharf.Platform.UI;
using Tidewharf.Shell.Services;

// GameUtility is one class; its file and folder operations live in resources/, its number operations here.
namespace Tidewharf.Shell.Resources;

/// <summary>
/// Arithmetic on whole numbers of any size held as number lists: base-1000 groups of three decimal digits, least
/// significant first (567, 234, 1 is 1,234,567); in normal form every group is 0 to 999 and the top group is 0
/// only when it is the only one. The operations are pure: they never change their arguments and always return new
/// lists or texts, so any thread may call them. Failures throw: <see cref="FormatException"/> for text that is not
/// a plain decimal number, <see cref="ArgumentException"/> for an empty list.
/// </summary>
public static partial class GameUtility
{
    /// <summary>Unit suffixes by group count − 1. Longer numbers continue the two-letter series (see <see cref="Suffix"/>).</summary>
    public static readonly string[] extStr = ["", "k", "m", "b", "t", "aa", "ab", "ac", "ad", "ae"];

    /// <summary>
    /// The groups of a decimal text (white space around it is ignored). Only the digits 0 to 9 are accepted; leading
    /// zeros are dropped, so the list is in normal form. An empty or blank text gives an empty list.
    /// </summary>
    public static List<int> StrToList(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var digits = str.AsSpan().Trim();
        var list = new List<int>(digits.Length / 3 + 1);
        var end = digits.Length;
        while (end >= 3)
        {
            list.Add(ParseGroup(digits.Slice(end - 3, 3), str));
            end -= 3;
        }
        if (end > 0) list.Add(ParseGroup(digits[..end], str));
        while (list.Count > 1 && list[^1] == 0) list.RemoveAt(list.Count - 1);
        return list;
    }

    /// <summary>
    /// The display text: one group as it is ("999"); otherwise the top group, a point, the next group's first two
    /// digits and the unit suffix ("1.23m"). Lower digits are cut off, not rounded.
    /// </summary>
    public static string ListToStr(List<int> numArr)
    {
        ArgumentNullException.ThrowIfNull(numArr);
        if (numArr.Count == 0) throw new ArgumentException("The number list is empty.", nameof(numArr));
        if (numArr.Count == 1) return numArr[0].ToString(CultureInfo.InvariantCulture);
        var top = numArr[^1];
        var next = numArr[^2] / 10;
        var value = top + next / 100f;
        return value.ToString("0.00", CultureInfo.InvariantCulture) + Suffix(numArr.Count - 1);
    }

    public static string StrToStr(string str) => ListToStr(StrToList(str));

    public static List<int> NumToList(int num) => StrToList(num.ToString(CultureInfo.InvariantCulture));

    public static string NumToStr(int num) => StrToStr(num.ToString(CultureInfo.InvariantCulture));

    /// <summary>The sum of two non-negative numbers. A negative group keeps its remainder and loses its thousands.</summary>
    public static List<int> Add(List<int> num1, List<int> num2)
    {
        ArgumentNullException.ThrowIfNull(num1);
        ArgumentNullException.ThrowIfNull(num2);
        var length = Math.Max(num1.Count, num2.Count);
        var sum = new List<int>(length + 1);
        for (var i = 0; i < length; i++) sum.Add(GroupAt(num1, i) + GroupAt(num2, i));
        for (var i = 0; i < sum.Count; i++)
        {
            var carry = sum[i] / 1000;
            sum[i] %= 1000;
            if (carry < 1) continue;
            if (i == sum.Count - 1) sum.Add(carry);
            else sum[i + 1] += carry;
        }
        return sum;
    }

    /// <summary>
    /// The difference <paramref name="num1"/> − <paramref name="num2"/>, top zero groups trimmed. When
    /// <paramref name="num1"/> is the smaller the top group comes out negative (1,000 − 1,001 gives 999, −1);
    /// <see cref="Compare(List{int}, List{int})"/> reads that sign.
    /// </summary>
    public static List<int> Sub(List<int> num1, List<int> num2)
    {
        ArgumentNullException.ThrowIfNull(num1);
        ArgumentNullException.ThrowIfNull(num2);
        var length = Math.Max(num1.Count, num2.Count);
        var difference = new List<int>(length);
        for (var i = 0; i < length; i++) difference.Add(GroupAt(num1, i) - GroupAt(num2, i));
        var last = difference.Count - 1;
        for (var i = 0; i <= last; i++)
        {
            var carry = difference[i] / 1000;
            var remainder = difference[i] % 1000;
            if (i == last) break; // the top group keeps its value, sign included
            if (carry == 0)
            {
                if (remainder >= 0) continue;
                difference[i] = remainder + 1000;
                difference[i + 1] -= 1;
            }
            else if (remainder < 0)
            {
                difference[i] = remainder + 1000;
                difference[i + 1] += carry - 1;
            }
            else
            {
                difference[i] = remainder;
                difference[i + 1] += carry;
            }
        }
        while (difference.Count > 1 && difference[^1] == 0) difference.RemoveAt(difference.Count - 1);
        return difference;
    }

    /// <summary>
    /// <paramref name="num1"/> times a factor ≥ 0, rounded up to a whole number, in single precision (so exact only
    /// to about seven significant digits of the product).
    /// </summary>
    public static List<int> Mult(List<int> num1, float num2)
    {
        ArgumentNullException.ThrowIfNull(num1);
        var groups = new List<float>(num1.Count + 1);
        foreach (var group in num1) groups.Add(group * num2);
        for (var i = groups.Count - 1; i >= 1; i--)
        {
            var whole = MathF.Floor(groups[i]);
            var fraction = groups[i] - whole;
            if (fraction > 0f) groups[i - 1] += fraction * 1000f;
            groups[i] = whole;
        }
        for (var i = 0; i < groups.Count; i++)
        {
            var whole = MathF.Ceiling(groups[i]);
            var carry = MathF.Floor(whole / 1000f);
            var remainder = whole % 1000f;
            if (remainder < 0f) remainder += 1000f;
            groups[i] = remainder;
            if (carry == 0f) continue;
            if (i == groups.Count - 1) groups.Add(carry);
            else groups[i + 1] += carry;
        }
        var product = new List<int>(groups.Count);
        foreach (var group in groups) product.Add((int)MathF.Ceiling(group));
        return product;
    }

    /// <summary>True when <paramref name="num1"/> ≥ <paramref name="num2"/> (both in normal form).</summary>
    public static bool Compare(List<int> num1, List<int> num2)
    {
        ArgumentNullException.ThrowIfNull(num1);
        ArgumentNullException.ThrowIfNull(num2);
        if (num1.Count != num2.Count) return num1.Count > num2.Count;
        // In normal form the top differing group decides, which is what the sign of the difference says, without
        // making the difference; other lists take the difference.
        if (IsNormal(num1) && IsNormal(num2))
        {
            for (var i = num1.Count - 1; i >= 0; i--)
            {
                if (num1[i] != num2[i]) return num1[i] > num2[i];
            }
            return true;
        }
        var difference = Sub(num1, num2);
        if (difference.Count == 0) throw new ArgumentException("Cannot compare empty number lists.", nameof(num1));
        return difference[^1] >= 0;
    }

    /// <summary>True when the number <paramref name="num1"/> is at least <paramref name="num2"/>, both decimal texts.</summary>
    public static bool Compare(string num1, string num2) => Compare(StrToList(num1), StrToList(num2));

    /// <summary>Vertically centred, left-aligned.</summary>
    public static void SetTextLeft(TextLabel text)
    {
        ArgumentNullException.ThrowIfNull(text);
        text.Alignment = TextAlignment.MiddleLeft;
    }

    /// <summary>
    /// The unit suffix of a number with <paramref name="index"/> + 1 groups: <see cref="extStr"/> up to "ae", then
    /// "af" … "az", "ba" … "zz", "aaa" … without end, so money that keeps growing always has a display.
    /// </summary>
    public static string Suffix(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (index < extStr.Length) return extStr[index];
        // Bijective base 26 ("a" = 1 … "z" = 26, "aa" = 27): "aa" is index 5, so index 5 maps to 27.
        var n = (long)index - 5 + 27;
        Span<char> letters = stackalloc char[16];
        var at = letters.Length;
        while (n > 0)
        {
            n--;
            letters[--at] = (char)('a' + (int)(n % 26));
            n /= 26;
        }
        return new string(letters[at..]);
    }

    private static bool IsNormal(List<int> list)
    {
        if (list.Count == 0 || (list.Count > 1 && list[^1] == 0)) return false;
        foreach (var group in list)
        {
            if (group is < 0 or > 999) return false;
        }
        return true;
    }

    private static int GroupAt(List<int> list, int index) => index < list.Count ? list[index] : 0;

    private static int ParseGroup(ReadOnlySpan<char> digits, string whole)
    {
        foreach (var c in digits)
        {
            if (c is < '0' or > '9') throw new FormatException($"\"{ShownText.Of(whole)}\" is not a whole number written with the digits 0 to 9.");
        }
        return int.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture);
    }
}
