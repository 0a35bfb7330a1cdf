using System.Globalization;

namespace Pelko.Desktop.Text;

/// <summary>The bidirectional algorithm as far as a line of one script needs it (no explicit
/// embeddings or isolates): each character's level from its strong direction, numbers as
/// left-to-right runs inside right-to-left text, marks taking their base's direction, neutrals
/// resolved by their neighbours; then the runs in the order they are shown.</summary>
internal static class Bidi
{
    public enum Kind : byte { L, R, AL, EN, AN, NSM, N }

    public static Kind KindOf(int c)
    {
        if (c is >= '0' and <= '9') return Kind.EN;
        if (c is >= 0x0660 and <= 0x0669 or 0x066B or 0x066C) return Kind.AN;
        if (c is >= 0x06F0 and <= 0x06F9) return Kind.EN;
        var cat = CharUnicodeInfo.GetUnicodeCategory(c);
        if (cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark) return Kind.NSM;
        bool letter = cat is UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
            or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.SpacingCombiningMark
            or UnicodeCategory.LetterNumber;
        bool rtlBlock = c is >= 0x0590 and < 0x0900 or >= 0xFB1D and < 0xFE00 or >= 0xFE70 and < 0xFF00 or >= 0x10800 and < 0x11000 or >= 0x1E800 and < 0x1F000;
        if (rtlBlock)
        {
            bool arabic = c is >= 0x0600 and < 0x0700 or >= 0x0700 and < 0x0750 or >= 0x0750 and < 0x07C0 or >= 0x0860 and < 0x0900
                or >= 0xFB50 and < 0xFE00 or >= 0xFE70 and < 0xFF00;
            if (letter || cat == UnicodeCategory.OtherPunctuation && c is 0x061F or 0x060C or 0x061B) return arabic ? Kind.AL : Kind.R;
            return Kind.N;
        }
        return letter ? Kind.L : Kind.N;
    }

    /// <summary>The paragraph's direction: that of its first strong character (left to right
    /// when it has none).</summary>
    public static bool IsRtl(ReadOnlySpan<int> codepoints)
    {
        foreach (int c in codepoints)
        {
            var k = KindOf(c);
            if (k == Kind.L) return false;
            if (k is Kind.R or Kind.AL) return true;
        }
        return false;
    }

    /// <summary>Fills each character's embedding level (0 or 1 for the paragraph, up to 2).</summary>
    public static void Levels(ReadOnlySpan<int> cp, Span<byte> levels, bool rtl)
    {
        int n = cp.Length;
        Span<Kind> k = n <= 256 ? stackalloc Kind[n] : new Kind[n];
        Kind sos = rtl ? Kind.R : Kind.L;
        for (int i = 0; i < n; i++) k[i] = KindOf(cp[i]);
        // Marks take the kind of what they sit on.
        for (int i = 0; i < n; i++)
            if (k[i] == Kind.NSM) k[i] = i == 0 ? sos : k[i - 1];
        // Digits after Arabic letters are Arabic numbers; then Arabic letters are simply right to left.
        Kind last = sos;
        for (int i = 0; i < n; i++)
        {
            if (k[i] is Kind.L or Kind.R or Kind.AL) last = k[i];
            else if (k[i] == Kind.EN && last == Kind.AL) k[i] = Kind.AN;
        }
        for (int i = 0; i < n; i++) if (k[i] == Kind.AL) k[i] = Kind.R;
        // Digits after left-to-right letters are left-to-right letters.
        last = sos;
        for (int i = 0; i < n; i++)
        {
            if (k[i] is Kind.L or Kind.R) last = k[i];
            else if (k[i] == Kind.EN && last == Kind.L) k[i] = Kind.L;
        }
        // Neutrals between two of one direction take it (numbers count as right to left), else
        // the paragraph's.
        for (int i = 0; i < n; i++)
        {
            if (k[i] != Kind.N) continue;
            int j = i;
            while (j < n && k[j] == Kind.N) j++;
            Kind before = i == 0 ? sos : Strong(k[i - 1]);
            Kind after = j == n ? sos : Strong(k[j]);
            Kind fill = before == after ? before : sos;
            for (int m = i; m < j; m++) k[m] = fill;
            i = j - 1;
        }
        byte baseLevel = (byte)(rtl ? 1 : 0);
        for (int i = 0; i < n; i++)
        {
            levels[i] = (rtl, k[i]) switch
            {
                (false, Kind.L) => 0,
                (false, Kind.R) => 1,
                (false, _) => 2,
                (true, Kind.R) => 1,
                (true, _) => 2,
            };
        }
        // Trailing spaces stay at the paragraph's level.
        for (int i = n - 1; i >= 0 && KindOf(cp[i]) == Kind.N && cp[i] == ' '; i--) levels[i] = baseLevel;
    }

    private static Kind Strong(Kind k) => k switch { Kind.L => Kind.L, _ => Kind.R };

    /// <summary>Puts runs (given by their levels, in logical order) into the order they are
    /// shown: from the highest level down to the lowest odd one, every stretch at that level or
    /// above is turned round.</summary>
    public static void VisualOrder(ReadOnlySpan<byte> runLevels, Span<int> order)
    {
        int n = runLevels.Length;
        for (int i = 0; i < n; i++) order[i] = i;
        if (n == 0) return;
        byte max = 0, minOdd = byte.MaxValue;
        foreach (byte l in runLevels)
        {
            if (l > max) max = l;
            if ((l & 1) == 1 && l < minOdd) minOdd = l;
        }
        if (minOdd == byte.MaxValue) return;
        for (int level = max; level >= minOdd; level--)
        {
            for (int i = 0; i < n; i++)
            {
                if (runLevels[order[i]] < level) continue;
                int j = i;
                while (j < n && runLevels[order[j]] >= level) j++;
                order.Slice(i, j - i).Reverse();
                i = j;
            }
        }
    }
}
