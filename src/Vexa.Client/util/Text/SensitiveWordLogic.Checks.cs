/*
 * Tests and rewrites text against the four word lists, and lets callers add and remove words at
 * run time. Two lists hold strings that are matched as substrings; the other two hold character
 * arrays that match when all their characters occur, in whatever order. List edits and most text
 * go through Normalize, so both sides compare in the same form; the pinyin check compares initials
 * from GetSpellCode instead. The string lists are null until their tables are read: filter then
 * returns its input untouched, while the other methods using them throw through Loaded.
 */
namespace Vexa.Client.Utilities;

public sealed partial class SensitiveWordLogic
{
    /// <summary>Every occurrence of every sensitive word replaced, word by word in list order.</summary>
    public string? filter(string? src, string? replace)
    {
        if (SensitiveWord is null || src is null)
        {
            return src;
        }

        var text = Normalize(src);
        foreach (var word in SensitiveWord)
        {
            // The tables are split without dropping empty pieces, so an empty word can be listed,
            // and string.Replace throws on an empty search text.
            if (word.Length > 0)
            {
                // Later words see the result of earlier ones. With words "ab" then "cd" and a null
                // replacement, "cabd" becomes "cd" and then "".
                text = text.Replace(word, replace ?? string.Empty, StringComparison.Ordinal);
            }
        }

        return text;
    }

    public bool isSensitive(string src) => ContainsAny(Loaded(SensitiveWord, SensitiveTable), src);

    public bool isRiskLib(string src) => ContainsAny(Loaded(RiskWord, RiskTable), src);

    /// <summary>True when every character of some special word occurs somewhere in the text.</summary>
    public bool isHighestSensitive(string src)
    {
        ArgumentNullException.ThrowIfNull(src);
        return HasAllCharsOfSome(HighestSensitiveWord, Normalize(src));
    }

    /// <summary>True when the text's initials hold every letter of some pinyin word.</summary>
    public bool isPinYinSensitive(string src)
    {
        ArgumentNullException.ThrowIfNull(src);
        // Single-byte letters come back from GetSpellCode in upper case, so a listed word must be
        // upper case to match.
        return HasAllCharsOfSome(HighestPYSensitiveWord, GetSpellCode(src));
    }

    public bool isChineseCharacters(string src)
    {
        ArgumentNullException.ThrowIfNull(src);
        foreach (var c in src)
        {
            // One character in this inclusive range is enough; ideographs encoded outside it do
            // not count.
            if (c >= '\u4E00' && c <= '\u9FA5')
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Loaded runs first, so a call before the table is read throws even when srcWords is null.
    /// </summary>
    public void AddSensitiveWord(IReadOnlyList<object?>? srcWords) => AddWords(Loaded(SensitiveWord, SensitiveTable), srcWords);

    public void RemoveSensitiveWord(IReadOnlyList<object?>? srcWords) => RemoveWords(Loaded(SensitiveWord, SensitiveTable), srcWords);

    public void AddRiskLib(IReadOnlyList<object?>? srcWords) => AddWords(Loaded(RiskWord, RiskTable), srcWords);

    public void RemoveRiskLib(IReadOnlyList<object?>? srcWords) => RemoveWords(Loaded(RiskWord, RiskTable), srcWords);

    public void AddHighestSensitiveWord(IReadOnlyList<object?>? srcWords) => AddChars(HighestSensitiveWord, srcWords);

    public void RemoveHighestSensitiveWord(IReadOnlyList<object?>? srcWords) => RemoveChars(HighestSensitiveWord, srcWords);

    public void AddPinYinSensitiveWord(IReadOnlyList<object?>? srcWords) => AddChars(HighestPYSensitiveWord, srcWords);

    public void RemovePinYinSensitiveWord(IReadOnlyList<object?>? srcWords) => RemoveChars(HighestPYSensitiveWord, srcWords);

    private static List<string> Loaded(List<string>? list, string table) =>
        list ?? throw new InvalidOperationException("The word table '" + table + "' has not been read yet.");

    private static bool ContainsAny(List<string> words, string src)
    {
        ArgumentNullException.ThrowIfNull(src);
        var text = Normalize(src);
        foreach (var word in words)
        {
            // Every string contains the empty string, so without the length test one empty word
            // would flag all text.
            if (word.Length > 0 && text.Contains(word, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private static bool HasAllCharsOfSome(List<char[]> words, string text)
    {
        foreach (var word in words)
        {
            // An empty word has no character to fail on and would otherwise match every text.
            if (word.Length == 0)
            {
                continue;
            }

            var all = true;
            foreach (var c in word)
            {
                // Each character is looked up on its own, so order, gaps and repeats are ignored:
                // the word "aab" matches the text "b1a".
                if (!text.Contains(c))
                {
                    all = false;
                    break;
                }
            }

            if (all)
            {
                return true;
            }
        }

        return false;
    }

    private static IEnumerable<string> Words(IReadOnlyList<object?> srcWords)
    {
        foreach (var item in srcWords)
        {
            if (item is null)
            {
                // The iterator is lazy, so this surfaces while the caller enumerates: an add keeps
                // the words before the null element, whereas a removal collects its whole set
                // first and removes nothing.
                throw new ArgumentException("A word list holds an empty element.", nameof(srcWords));
            }

            yield return Normalize(item.ToString() ?? string.Empty);
        }
    }

    private static void AddWords(List<string> list, IReadOnlyList<object?>? srcWords)
    {
        if (srcWords is null)
        {
            return;
        }

        foreach (var word in Words(srcWords))
        {
            // Keeps the list free of duplicates and appends at the end, which puts new words last
            // in filter's replacement order.
            if (!list.Contains(word))
            {
                list.Add(word);
            }
        }
    }

    private static void RemoveWords(List<string> list, IReadOnlyList<object?>? srcWords)
    {
        if (srcWords is null)
        {
            return;
        }

        var remove = new HashSet<string>(Words(srcWords), StringComparer.Ordinal);
        list.RemoveAll(remove.Contains);
    }

    private static void AddChars(List<char[]> list, IReadOnlyList<object?>? srcWords)
    {
        if (srcWords is null)
        {
            return;
        }

        foreach (var word in Words(srcWords))
        {
            // Arrays compare by reference, so the contents are compared to find a duplicate.
            if (!list.Exists(w => w.AsSpan().SequenceEqual(word)))
            {
                list.Add(word.ToCharArray());
            }
        }
    }

    private static void RemoveChars(List<char[]> list, IReadOnlyList<object?>? srcWords)
    {
        if (srcWords is null)
        {
            return;
        }

        var remove = new HashSet<string>(Words(srcWords), StringComparer.Ordinal);
        // Walks backwards because RemoveAt shifts only the later entries, which have already been
        // visited.
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (remove.Contains(new string(list[i])))
            {
                list.RemoveAt(i);
            }
        }
    }
}
