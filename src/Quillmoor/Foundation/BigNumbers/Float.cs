using System.Globalization;

namespace Quillmoor.Foundation.SdkInt;

/// <summary>
/// A signed decimal of any length, kept as canonical decimal text: no leading zeros before the point (one "0"
/// stays), no trailing zeros after it, no point without a fraction. Sums, differences and products are exact;
/// quotients keep <see cref="DividResaultPrecision"/> fraction digits, truncated.
/// </summary>
public class Float : Int
{
    /// <summary>The significant digits, from the first non-zero one, without sign and point; "0" for zero.</summary>
    public string BodyNoDotNoSignal;
    /// <summary>How many significant digits stand before the point; −k when k zeros follow the point first.</summary>
    public long DotIndex;

    public static int DividResaultPrecision = 50;

    public Float() : base("0", true)
    {
        BodyNoDotNoSignal = "0";
        DotIndex = 1;
    }

    public Float(string body) : base("0", true)
    {
        if (string.IsNullOrEmpty(body))
        {
            BodyNoDotNoSignal = "0";
            DotIndex = 1;
            return;
        }
        Body = Trim(body);
        Analyse();
    }

    public static implicit operator Float(long value) => new(value.ToString(CultureInfo.InvariantCulture));
    public static implicit operator Float(string body) => new(body);
    public static implicit operator Float(float value) => new(value.ToString(CultureInfo.InvariantCulture));

    void Analyse()
    {
        var first = 0;
        for (var i = 0; i < Body.Length; i++)
            if (Body[i] is >= '1' and <= '9') { first = i; break; }
        var point = Body.IndexOf('.');
        if (point < 0) DotIndex = Body.Length - first;
        else DotIndex = first < point ? point - first : point - first + 1;
        BodyNoDotNoSignal = Int.Trim(Body[first..].Replace(".", ""));
    }

    public override void Trim()
    {
        Body = Trim(Body);
        Analyse();
    }

    /// <summary>The canonical decimal form of a text; a text like .5 keeps its form. An empty text, "+" or "." throws an index error.</summary>
    public static new string Trim(string numStr)
    {
        var t = numStr.Trim();
        if (t[0] == '+') t = t[1..];
        if (t.Contains('.'))
        {
            t = t.TrimEnd('0');
            if (t[^1] == '.') t = t[..^1];
        }
        var sign = "";
        var i = 0;
        while (true)
        {
            var c = t[i];
            if (c == '-') { sign += "-"; i++; continue; }
            if (c == '0' && i + 1 < t.Length && t[i + 1] != '.') { i++; continue; }
            break;
        }
        var result = sign + t[i..];
        return result == "-0" ? "0" : result;
    }

    /// <summary>The integer digits; "0" when there are none.</summary>
    public string IntPart => DotIndex <= 0 ? "0" : BodyNoDotNoSignal[..(int)DotIndex];

    /// <summary>The fraction digits; "0" when there are none.</summary>
    public string FloatPart
    {
        get
        {
            var digits = BodyNoDotNoSignal;
            if (DotIndex == digits.Length) return "0";
            if (DotIndex == 0) return digits;
            if (DotIndex > 0) return digits[(int)DotIndex..];
            return new string('0', (int)-DotIndex) + digits;
        }
    }

    public int IntPartLength => IntPart.Length;
    public int FloatPartLength => FloatPart == "0" ? 0 : FloatPart.Length;

    public override Float Absolute() => IsPositive ? this : new Float(Body[1..]);

    /// <summary>The integer part with its sign: truncation toward zero.</summary>
    public Int ToInt() => new((IsPositive ? "" : "-") + IntPart);

    public override int CompareTo(object obj)
    {
        var other = ToFloat((Int)obj);
        return this == other ? 0 : this > other ? 1 : -1;
    }

    static Float ToFloat(object o) => o as Float ?? (o is Int i ? new Float(i.Body) : new Float(o?.ToString()));

    // ---- comparison ----

    static bool Greater(Float l, Float r)
    {
        if (l.IsPositive != r.IsPositive) return l.IsPositive;
        if (!l.IsPositive) return Greater(r.Absolute(), l.Absolute());
        var li = new Int(l.IntPart);
        var ri = new Int(r.IntPart);
        if (li > ri) return true;
        if (li < ri) return false;
        var lf = l.FloatPart;
        var rf = r.FloatPart;
        var width = Math.Max(lf.Length, rf.Length);
        return new Int(lf.PadRight(width, '0')) > new Int(rf.PadRight(width, '0'));
    }

    public static bool operator >(Float l, Float r) => Greater(l, r);
    public static bool operator <(Float l, Float r) => Greater(r, l);
    public static bool operator ==(Float l, Float r)
    {
        if (l is null || r is null) return l is null && r is null;
        return !Greater(l, r) && !Greater(r, l);
    }
    public static bool operator !=(Float l, Float r) => !(l == r);
    public static bool operator >=(Float l, Float r) => l > r || l == r;
    public static bool operator <=(Float l, Float r) => l < r || l == r;

    public static bool operator >(Float l, object r) => l > ToFloat(r);
    public static bool operator <(Float l, object r) => l < ToFloat(r);
    public static bool operator ==(Float l, object r) => r is null ? l is null : l == ToFloat(r);
    public static bool operator !=(Float l, object r) => !(l == r);
    public static bool operator >=(Float l, object r) => l >= ToFloat(r);
    public static bool operator <=(Float l, object r) => l <= ToFloat(r);
    public static bool operator >(object l, Float r) => ToFloat(l) > r;
    public static bool operator <(object l, Float r) => ToFloat(l) < r;
    public static bool operator ==(object l, Float r) => l is null ? r is null : ToFloat(l) == r;
    public static bool operator !=(object l, Float r) => !(l == r);
    public static bool operator >=(object l, Float r) => ToFloat(l) >= r;
    public static bool operator <=(object l, Float r) => ToFloat(l) <= r;

    // ---- arithmetic ----

    /// <summary>The point-free digit text of the number, padded with zeros to <paramref name="fraction"/> fraction digits.</summary>
    Int Scaled(int fraction) => new(Body.Replace(".", "") + new string('0', fraction - FloatPartLength));

    /// <summary>Reads <paramref name="r"/> as a number with <paramref name="fraction"/> fraction digits.</summary>
    static Float Unscale(Int r, int fraction)
    {
        var sign = r.IsPositive ? "" : "-";
        var digits = r.Absolute().Body;
        string text;
        if (digits.Length < fraction) text = sign + "0." + digits.PadLeft(fraction, '0');
        else if (digits.Length == fraction) text = sign + "0." + digits;
        else text = sign + digits.Insert(digits.Length - fraction, ".");
        return new Float(text);
    }

    public static Float operator +(Float l, Float r)
    {
        if (l.IsZero) return r;
        if (r.IsZero) return l;
        var f = Math.Max(l.FloatPartLength, r.FloatPartLength);
        return Unscale(l.Scaled(f) + r.Scaled(f), f);
    }

    public static Float operator -(Float l, Float r)
    {
        if (r.IsZero) return l;
        var negated = r.IsPositive ? new Float("-" + r.Body) : r.Absolute();
        return l + negated;
    }

    public static Float operator *(Float l, Float r)
    {
        var n = Math.Max(l.FloatPartLength, r.FloatPartLength);
        return Unscale(l.Scaled(n) * r.Scaled(n), 2 * n);
    }

    /// <summary>The quotient truncated to <see cref="DividResaultPrecision"/> fraction digits; a zero divisor throws "除零错误！".</summary>
    public static Float operator /(Float l, Float r)
    {
        var n = Math.Max(l.FloatPartLength, r.FloatPartLength);
        var dividend = new Int(l.Scaled(n).Body + new string('0', DividResaultPrecision));
        return Unscale(dividend / r.Scaled(n), DividResaultPrecision);
    }

    public static Float operator +(Float l, object r) => l + ToFloat(r);
    public static Float operator -(Float l, object r) => l - ToFloat(r);
    public static Float operator *(Float l, object r) => l * ToFloat(r);
    public static Float operator /(Float l, object r) => l / ToFloat(r);
    public static Float operator +(object l, Float r) => ToFloat(l) + r;
    public static Float operator -(object l, Float r) => ToFloat(l) - r;
    public static Float operator *(object l, Float r) => ToFloat(l) * r;
    public static Float operator /(object l, Float r) => ToFloat(l) / r;
}
