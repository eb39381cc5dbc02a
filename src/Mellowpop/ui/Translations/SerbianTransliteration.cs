using System.Text;

namespace Quorvel;

/// <summary>
/// Serbian Latin to Cyrillic and back, letter for letter: lj, nj and dž are one Cyrillic letter
/// each. Characters that are not Serbian letters (digits, marks, the "#n#" break, other alphabets'
/// letters such as q, w, x, y) pass through.
/// </summary>
public static class SerbianTransliteration
{
    static readonly Dictionary<char, char> single = new()
    {
        ['a'] = 'а', ['b'] = 'б', ['v'] = 'в', ['g'] = 'г', ['d'] = 'д', ['đ'] = 'ђ', ['e'] = 'е', ['ž'] = 'ж',
        ['z'] = 'з', ['i'] = 'и', ['j'] = 'ј', ['k'] = 'к', ['l'] = 'л', ['m'] = 'м', ['n'] = 'н', ['o'] = 'о',
        ['p'] = 'п', ['r'] = 'р', ['s'] = 'с', ['t'] = 'т', ['ć'] = 'ћ', ['u'] = 'у', ['f'] = 'ф', ['h'] = 'х',
        ['c'] = 'ц', ['č'] = 'ч', ['š'] = 'ш',
    };

    static readonly Dictionary<char, string> back = new();

    static SerbianTransliteration()
    {
        foreach (var (lat, cyr) in single)
        {
            back[cyr] = lat.ToString();
            back[char.ToUpperInvariant(cyr)] = char.ToUpperInvariant(lat).ToString();
        }
        back['љ'] = "lj"; back['њ'] = "nj"; back['џ'] = "dž";
        back['Љ'] = "Lj"; back['Њ'] = "Nj"; back['Џ'] = "Dž";
    }

    /// <summary>
    /// The Cyrillic form of a Latin text. A word with a letter Serbian does not have (q, w, x, y:
    /// "QR", a brand) stays as written, and so does each word of <paramref name="keep"/> (key names).
    /// </summary>
    public static string ToCyrillic(string latin, IReadOnlySet<string>? keep = null)
    {
        if (string.IsNullOrEmpty(latin)) return latin ?? "";
        var sb = new StringBuilder(latin.Length);
        int i = 0;
        while (i < latin.Length)
        {
            // The line break mark stays as it is, so a table's texts keep their breaks.
            if (string.CompareOrdinal(latin, i, Translation.LineBreak, 0, Translation.LineBreak.Length) == 0)
            {
                sb.Append(Translation.LineBreak);
                i += Translation.LineBreak.Length;
                continue;
            }
            if (!char.IsLetter(latin[i])) { sb.Append(latin[i++]); continue; }
            int end = i;
            while (end < latin.Length && char.IsLetter(latin[end])) end++;
            var word = latin.AsSpan(i, end - i);
            if (word.IndexOfAny("qwxyQWXY") >= 0 || keep != null && keep.Contains(word.ToString())) sb.Append(word);
            else Word(word, sb);
            i = end;
        }
        return sb.ToString();
    }

    static void Word(ReadOnlySpan<char> word, StringBuilder sb)
    {
        for (int i = 0; i < word.Length; i++)
        {
            char c = word[i], lower = char.ToLowerInvariant(c);
            bool upper = c != lower;
            char next = i + 1 < word.Length ? char.ToLowerInvariant(word[i + 1]) : '\0';
            char? digraph = (lower, next) switch
            {
                ('l', 'j') => 'љ',
                ('n', 'j') => 'њ',
                ('d', 'ž') => 'џ',
                _ => null,
            };
            if (digraph is { } d)
            {
                sb.Append(upper ? char.ToUpperInvariant(d) : d);
                i++;
            }
            else if (single.TryGetValue(lower, out var cyr)) sb.Append(upper ? char.ToUpperInvariant(cyr) : cyr);
            else sb.Append(c);
        }
    }

    public static string ToLatin(string cyrillic)
    {
        if (string.IsNullOrEmpty(cyrillic)) return cyrillic ?? "";
        var sb = new StringBuilder(cyrillic.Length + 4);
        for (int i = 0; i < cyrillic.Length; i++)
        {
            char c = cyrillic[i];
            if (!back.TryGetValue(c, out var lat)) { sb.Append(c); continue; }
            // Љ, Њ and Џ in an upper-case word are LJ, NJ and DŽ; before a lower-case letter Lj, Nj and Dž.
            if (lat.Length == 2 && char.IsUpper(c) && InCapitals(cyrillic, i)) lat = lat.ToUpperInvariant();
            sb.Append(lat);
        }
        return sb.ToString();
    }

    static bool InCapitals(string s, int i)
    {
        if (i + 1 < s.Length && char.IsLetter(s[i + 1])) return char.IsUpper(s[i + 1]);
        return i > 0 && char.IsLetter(s[i - 1]) && char.IsUpper(s[i - 1]);
    }
}
