using System.Text;
using System.Text.RegularExpressions;

namespace DRET;

/// <summary>Text helpers for player names and numbers.</summary>
public sealed class LimitedName
{
    private static readonly Regex s_ideograph = new("^[一-龥]$");
    private static readonly Regex s_zeroBeforeUnit = new("零([万, 亿])");
    private static readonly Regex s_zeros = new("零+");
    private static readonly string[] s_digits = ["零", "一", "二", "三", "四", "五", "六", "七", "八", "九"];
    private static readonly string[] s_units = ["", "十", "百", "千", "万", "十", "百", "千", "亿", "十", "百", "千"];

    /// <summary>At the first CJK ideograph of the text, whether the whole text matches <paramref name="pattern"/>; false without one.</summary>
    public bool IsChineseLetter(string text, string pattern)
    {
        if (string.IsNullOrEmpty(text)) return false;
        foreach (var ch in text)
            if (s_ideograph.IsMatch(ch.ToString())) return Regex.IsMatch(text, pattern);
        return false;
    }

    /// <summary>Each UTF-16 unit re-encoded alone: halves of surrogate pairs (emoji) become U+FFFD, the rest is unchanged.</summary>
    public string StringToUnicode(string text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        var sb = new StringBuilder(text.Length);
        foreach (var ch in text) sb.Append(char.IsSurrogate(ch) ? '\uFFFD' : ch);
        return sb.ToString();
    }

    /// <summary>Decodes the text's UTF-16LE bytes as UTF-32LE; the second text is ignored.</summary>
    public string StringToUnicode(string text, string _) => Encoding.UTF32.GetString(Encoding.Unicode.GetBytes(text ?? ""));

    /// <summary>Cuts the text where its width (ideographs 2, other units 1) first exceeds <paramref name="limit"/> and adds the suffix.</summary>
    public string AbbrevStringWithinLength(string text, int limit, string suffix)
    {
        if (limit <= 0 || string.IsNullOrEmpty(text) || limit >= text.Length * 2) return text;
        var width = 0;
        for (int i = 0; i < text.Length; i++)
        {
            width += text[i] is >= '\u4E00' and <= '\u9FBB' ? 2 : 1;
            if (width > limit) return text[..i] + suffix;
        }
        return text;
    }

    /// <summary>Chinese numerals of a non-negative 32-bit number ("十一", "一百零一", "十万零一十").</summary>
    public string NumberToChinese(int n)
    {
        if (n < 0) throw new ArgumentOutOfRangeException(nameof(n), "only non-negative numbers have numerals here");
        if (n == 0) return "零";
        var sb = new StringBuilder();
        var positions = n.ToString(System.Globalization.CultureInfo.InvariantCulture).Length;
        for (int p = positions - 1; p >= 0; p--)
        {
            var digit = (int)(n / (long)Math.Pow(10, p) % 10);
            sb.Append(s_digits[digit]).Append(s_units[p]);
        }
        var s = sb.ToString().Replace("零十", "零").Replace("零百", "零").Replace("零千", "零").Replace("亿万", "亿");
        s = s_zeroBeforeUnit.Replace(s, "$1");
        s = s_zeros.Replace(s, "零");
        if (s.StartsWith("一十", StringComparison.Ordinal)) s = s[1..];
        return s.TrimEnd('零');
    }
}
