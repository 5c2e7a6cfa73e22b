/*
 * Does schoolbook arithmetic on the characters of decimal strings, so numbers are not bound to the
 * range of a machine type. The public operators settle signs and special cases, then pass unsigned
 * digit texts to AddDigits, SubDigits, MulDigits and DivDigits. Those helpers may return leading
 * zeros, and building the result through the string constructor trims them away. Comparison relies
 * on that trimming, because it looks at text length first. Multiplication and division are
 * themselves built from the Int operators for sums, differences and comparisons.
 */
using System.Globalization;
using System.Text;

namespace Quillmoor.Foundation.SdkInt;

/// <summary>
/// A signed integer of any length, kept as canonical decimal text (<see cref="Body"/>: optional "-", no leading
/// zeros, zero is "0"). Operands never change. Against any other object the object's text form is read as a
/// number. <see cref="object.Equals(object)"/> is identity: equal numbers are == but not Equals.
/// </summary>
public class Int
{
    /// <summary>
    /// Sign tests, zero tests and comparisons read this text directly, so code that assigns it must
    /// leave it trimmed or call Trim() afterwards.
    /// </summary>
    public string Body;

    /// <summary>
    /// One shared instance that several operators return as their result; changing its Body would
    /// change zero for every holder.
    /// </summary>
    public static readonly Int Zero = new();

    public Int() { Body = "0"; }

    public Int(string numStr) { Body = string.IsNullOrEmpty(numStr) ? "0" : Trim(numStr); }

    /// <summary>For derived numbers that normalise their own text.</summary>
    protected Int(string body, bool normalised) { Body = body; }

    public static implicit operator Int(long value) => new(value.ToString(CultureInfo.InvariantCulture));
    public static implicit operator Int(string numStr) => new(numStr);
    public static explicit operator string(Int value) => value?.Body;

    public override string ToString() => Body;

    /// <summary>Number of digits, the sign not counted.</summary>
    public int Length => Body.Length - (IsPositive ? 0 : 1);

    /// <summary>The digit at <paramref name="index"/>, counted from the most significant one.</summary>
    public int this[int index] => Body[index + (IsPositive ? 0 : 1)] - '0';

    /// <summary>True for zero and for positive numbers.</summary>
    public bool IsPositive => Body.Length == 0 || Body[0] != '-';

    internal bool IsZero => Body == "0";

    string Digits => IsPositive ? Body : Body[1..];

    /// <summary>
    /// A non-negative number returns itself, not a copy, so the result may be the operand.
    /// </summary>
    public virtual Int Absolute() => IsPositive ? this : new Int(Body[1..]);

    public virtual void Trim() => Body = Trim(Body);

    /// <summary>The canonical integer form of a text. A text that is empty after trimming, or a lone "+", throws an index error.</summary>
    public static string Trim(string numStr)
    {
        var t = numStr.Trim();
        if (t[0] == '+') t = t[1..];
        var negative = t[0] == '-';
        var rest = negative ? t[1..] : t;
        // With no digit from 1 to 9 the value is zero and the sign is dropped, so "-000" gives "0"
        // and "-0" never arises. "+007" gives "7" and "-007" gives "-7".
        if (!rest.Any(c => c is >= '1' and <= '9')) return "0";
        rest = rest.TrimStart('0');
        return negative ? "-" + rest : rest;
    }

    public Float ToFloat() => new(Body);

    public virtual int CompareTo(object obj)
    {
        var other = (Int)obj;
        return this == other ? 0 : this > other ? 1 : -1;
    }

    /// <summary>
    /// Null reads as zero here, so ordering and arithmetic treat a null object as 0, while the ==
    /// forms test for null first and match it only with null.
    /// </summary>
    internal static Int Of(object o) => o as Int ?? new Int(o?.ToString());

    // ---- comparison ----

    static bool Greater(Int l, Int r)
    {
        // Zero counts as positive, so differing signs decide at once: 0 is greater than -5.
        if (l.IsPositive != r.IsPositive) return l.IsPositive;
        var c = CompareDigits(l.Digits, r.Digits);
        // Between two negatives the smaller digit text is the greater number: -3 > -5 because "3"
        // compares below "5".
        return l.IsPositive ? c > 0 : c < 0;
    }

    /// <summary>Compares two digit texts without sign or leading zeros.</summary>
    internal static int CompareDigits(string a, string b)
    {
        // Without leading zeros the longer text is the larger number, "100" over "99"; at equal
        // length, character order is numeric order.
        if (a.Length != b.Length) return a.Length > b.Length ? 1 : -1;
        return Math.Sign(string.CompareOrdinal(a, b));
    }

    public static bool operator >(Int l, Int r) => Greater(l, r);
    public static bool operator <(Int l, Int r) => Greater(r, l);
    public static bool operator ==(Int l, Int r)
    {
        // Greater dereferences both operands, so nulls must be settled before it is called.
        if (l is null || r is null) return l is null && r is null;
        return !Greater(l, r) && !Greater(r, l);
    }
    public static bool operator !=(Int l, Int r) => !(l == r);
    public static bool operator >=(Int l, Int r) => l > r || l == r;
    public static bool operator <=(Int l, Int r) => l < r || l == r;

    public static bool operator >(Int l, object r) => l > Of(r);
    public static bool operator <(Int l, object r) => l < Of(r);
    public static bool operator ==(Int l, object r) => r is null ? l is null : l == Of(r);
    public static bool operator !=(Int l, object r) => !(l == r);
    public static bool operator >=(Int l, object r) => l >= Of(r);
    public static bool operator <=(Int l, object r) => l <= Of(r);
    public static bool operator >(object l, Int r) => Of(l) > r;
    public static bool operator <(object l, Int r) => Of(l) < r;
    public static bool operator ==(object l, Int r) => l is null ? r is null : Of(l) == r;
    public static bool operator !=(object l, Int r) => !(l == r);
    public static bool operator >=(object l, Int r) => Of(l) >= r;
    public static bool operator <=(object l, Int r) => Of(l) <= r;

    // ---- arithmetic ----

    public static Int operator +(Int l, Int r)
    {
        if (l.IsPositive && r.IsPositive) return new Int(AddDigits(l.Body, r.Body));
        // Moves a lone negative operand to the right, so -3 + 5 becomes 5 - 3. Two negatives stay
        // put, and -3 + -4 becomes -3 - 4, which the subtraction turns into -(3 + 4).
        if (!l.IsPositive && r.IsPositive) (l, r) = (r, l);
        return l - r.Absolute();
    }

    public static Int operator -(Int l, Int r)
    {
        if (l == r) return Zero;
        if (r.IsZero) return l;
        if (l.IsZero) return r.IsPositive ? new Int("-" + r.Body) : r.Absolute();
        // SubDigits needs the larger number first, so 3 - 10 is worked out as 10 - 3 = "07" and
        // negated; the constructor trims "-07" to "-7".
        if (l.IsPositive && r.IsPositive)
            return l > r ? new Int(SubDigits(l.Body, r.Body)) : new Int("-" + SubDigits(r.Body, l.Body));
        // Two negatives swap their magnitudes: -3 - -5 becomes 5 - 3. The two mixed-sign cases
        // below reduce to adding magnitudes, so the calls between + and - come to an end.
        if (!l.IsPositive && !r.IsPositive) return r.Absolute() - l.Absolute();
        if (l.IsPositive) return l + r.Absolute();
        return new Int("-" + (l.Absolute() + r).Body);
    }

    public static Int operator *(Int l, Int r)
    {
        if (l.IsZero || r.IsZero) return Zero;
        var product = MulDigits(l.Digits, r.Digits);
        return new Int(l.IsPositive == r.IsPositive ? product : "-" + product);
    }

    /// <summary>Quotient truncated toward zero; a zero divisor throws "除零错误！".</summary>
    public static Int operator /(Int l, Int r)
    {
        if (r.IsZero) throw new DivideByZeroException("除零错误！");
        if (l.IsZero) return Zero;
        if (r.Body == "1") return l;
        var quotient = DivDigits(l.Digits, r.Digits);
        // A zero quotient of unlike signs, as in -3 / 5, is "-0" here and becomes "0" in the
        // constructor. The % operator builds on this truncation: -7 / 2 is -3, so -7 % 2 is -7 + 6
        // = -1.
        return new Int(l.IsPositive == r.IsPositive ? quotient : "-" + quotient);
    }

    /// <summary>The remainder, with the sign of the dividend.</summary>
    public static Int operator %(Int l, Int r) => new((l - l / r * r).Body);

    // The object forms read the object's text as a number; + adds, as the other operators do.
    public static Int operator +(Int l, object r) => l + Of(r);
    public static Int operator -(Int l, object r) => l - Of(r);
    public static Int operator *(Int l, object r) => l * Of(r);
    public static Int operator /(Int l, object r) => l / Of(r);
    public static Int operator %(Int l, object r) => l % Of(r);
    public static Int operator +(object l, Int r) => Of(l) + r;
    public static Int operator -(object l, Int r) => Of(l) - r;
    public static Int operator *(object l, Int r) => Of(l) * r;
    public static Int operator /(object l, Int r) => Of(l) / r;
    public static Int operator %(object l, Int r) => Of(l) % r;

    /// <summary>Text joined with a number gives text.</summary>
    public static string operator +(string l, Int r) => string.Format("{0}{1}", l, r);
    /// <summary>
    /// A string on either side of + joins, where the other operators read it as a number: for an
    /// Int of 2, + "5" gives "25" but - "5" gives -3.
    /// </summary>
    public static string operator +(Int l, string r) => string.Format("{0}{1}", l, r);

    // ---- digit texts (no sign) ----

    static string AddDigits(string a, string b)
    {
        var sb = new StringBuilder();
        int i = a.Length - 1, j = b.Length - 1, carry = 0;
        while (i >= 0 || j >= 0)
        {
            // The shorter text supplies zeros once it runs out. For 95 + 7: 5 + 7 writes 2 and
            // carries 1, 9 + 0 + 1 writes 0 and carries 1, and the last carry makes "102".
            var sum = carry + (i >= 0 ? a[i--] - '0' : 0) + (j >= 0 ? b[j--] - '0' : 0);
            sb.Insert(0, (char)('0' + sum % 10));
            carry = sum / 10;
        }
        if (carry > 0) sb.Insert(0, (char)('0' + carry));
        return sb.ToString();
    }

    /// <summary><paramref name="a"/> − <paramref name="b"/> for a ≥ b.</summary>
    static string SubDigits(string a, string b)
    {
        var sb = new StringBuilder();
        int i = a.Length - 1, j = b.Length - 1, borrow = 0;
        while (i >= 0)
        {
            // For 102 - 7: 2 - 7 borrows and writes 5, 0 - 1 borrows and writes 9, 1 - 1 writes 0.
            // The result "095" keeps its leading zero for the caller to trim.
            var d = (a[i--] - '0') - (j >= 0 ? b[j--] - '0' : 0) - borrow;
            if (d < 0) { d += 10; borrow = 1; }
            else borrow = 0;
            sb.Insert(0, (char)('0' + d));
        }
        return sb.ToString();
    }

    static string MulDigits(string a, string b)
    {
        var sum = new Int();
        for (var k = 0; k < b.Length; k++)
        {
            var digit = b[b.Length - 1 - k] - '0';
            var partial = new StringBuilder();
            var carry = 0;
            for (var i = a.Length - 1; i >= 0; i--)
            {
                var p = (a[i] - '0') * digit + carry;
                partial.Insert(0, (char)('0' + p % 10));
                carry = p / 10;
            }
            if (carry > 0) partial.Insert(0, (char)('0' + carry));
            // Shifts the partial product to the place of its digit: 12 * 34 adds "48" and "360" to
            // reach 408.
            partial.Append('0', k);
            sum += new Int(partial.ToString());
        }
        return sum.Body;
    }

    static string DivDigits(string a, string b)
    {
        // Besides giving the zero quotient, this ensures a is at least as long as b, which the
        // slice below needs.
        if (CompareDigits(a, b) < 0) return "0";
        var divisor = new Int(b);
        var start = b.Length - 1;
        // Starts with one digit fewer than the divisor has, so the remainder is below the divisor
        // before the first digit is brought down.
        var remainder = new Int(start > 0 ? a[..start] : "0");
        var quotient = new StringBuilder();
        for (var i = start; i < a.Length; i++)
        {
            remainder = new Int(remainder.Body + a[i]);
            // Stays 9 when even nine times the divisor is below the remainder. A higher digit is
            // impossible, since the remainder was less than the divisor before the new digit
            // joined it.
            var digit = 9;
            for (var q = 0; q <= 9; q++)
            {
                var trial = divisor * (Int)(long)q;
                if (trial > remainder) { digit = q - 1; break; }
                if (trial == remainder) { digit = q; break; }
            }
            remainder -= divisor * (Int)(long)digit;
            quotient.Append((char)('0' + digit));
        }
        // Early steps can write zeros: 100 / 25 tries 10, then 100, and yields "04", trimmed to
        // "4".
        return Trim(quotient.ToString());
    }
}
