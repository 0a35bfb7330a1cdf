/*
 * Checks the name rules as plain functions, without a service or a database. Judge is tested for
 * its verdict on a single name; Key, CaseKey and IsSameName are tested on pairs, which either
 * agree or must stay apart. The last two tests cover the Unicode data beneath: its decomposition
 * is compared with the platform's normalization, and its version text with a fixed form.
 */
using System.Text;
using Pelko.Protocol;
using Xunit;

namespace Pelko.Leaderboard.Tests;

/// <summary>The wire's name rules by themselves: what they tell the game before it sends a
/// name, and which names share a key.</summary>
public class NameRulesTests
{
    /// <summary>
    /// Turns the shared name set into theory rows; the script is carried along for the failure
    /// message.
    /// </summary>
    public static IEnumerable<object[]> RealNames() => NameSets.RealNames.Select(n => new object[] { n.Script, n.Name });

    [Theory]
    [MemberData(nameof(RealNames))]
    public void A_real_name_in_any_script_is_accepted_as_typed_and_in_capitals(string script, string name)
    {
        // The verdict is repeated in the message, so a failure tells which rule refused the name.
        Assert.True(NameRules.Judge(name) == NameVerdict.Ok, $"{script} {name}: {NameRules.Judge(name)}");
        // The game sends the name upper-cased under the player's culture.
        Assert.Equal(NameVerdict.Ok, NameRules.Judge(name.ToUpper(System.Globalization.CultureInfo.GetCultureInfo("tr-TR"))));
    }

    [Theory]
    [InlineData("ab", NameVerdict.TooShort)]
    [InlineData("\U0001F600", NameVerdict.TooShort)]
    [InlineData("ABCDEFGHIJKLMNOPQ", NameVerdict.TooLong)]
    [InlineData("ABCDEFGHIJKLMNOP", NameVerdict.Ok)]
    [InlineData("A\u263AB", NameVerdict.NotAllowed)]
    [InlineData("AB\U0001F600", NameVerdict.NotAllowed)]
    [InlineData("   ", NameVerdict.NotAllowed)]
    [InlineData("___", NameVerdict.NotAllowed)]
    [InlineData("ZO\u00CB \"Q\" \\ \u540D\u524D", NameVerdict.Ok)]
    [InlineData("A\u200DBC", NameVerdict.NotAllowed)]
    [InlineData("A\u00ADBC", NameVerdict.NotAllowed)]
    [InlineData("\u0301ABC", NameVerdict.NotAllowed)]
    [InlineData("AB \u0301C", NameVerdict.NotAllowed)]
    [InlineData("\uFF21\uFF22\uFF23", NameVerdict.NotAllowed)]
    [InlineData("A\uD800BC", NameVerdict.NotAllowed)]
    [InlineData("\u16A0\u16A2\u16A6", NameVerdict.NotAllowed)]
    [InlineData("\u0410DMIN", NameVerdict.MixedScripts)]
    [InlineData("\u0540RAM", NameVerdict.MixedScripts)]
    [InlineData("한국タワー", NameVerdict.MixedScripts)]
    [InlineData("\u13E3\u13B3\u13A9A", NameVerdict.MixedScripts)]
    [InlineData("\u0627\u0644\u0640\u0639\u0644\u064A", NameVerdict.NotAllowed)]
    [InlineData("\u0639\u0644\u064A 7", NameVerdict.Ok)]
    [InlineData("\u30B5\u30FC\u30B7\u30E3", NameVerdict.Ok)]
    public void A_refused_name_is_told_why(string name, NameVerdict verdict)
    {
        Assert.Equal(verdict, NameRules.Judge(name));
    }

    /// <summary>Pairs that read alike share a key; pairs that only share letters do not.</summary>
    [Theory]
    [InlineData("BOB", "B0B", true)]
    [InlineData("KIM", "K1M", true)]
    [InlineData("KIM", "KlM", true)]
    [InlineData("mary", "rnary", true)]
    [InlineData("ABE", "\u0410\u0412\u0415", true)]
    [InlineData("TOKEN", "\u03A4\u039F\u039A\u0395\u039D", true)]
    [InlineData("ABE", "\u13AA\u13F4\u13AC", true)]
    [InlineData("SAM", "\uA4E2\uA4EE\uA4DF", true)]
    [InlineData("RENÉ", "RENE\u0301", true)]
    [InlineData("\u0540\u0578\u057E", "\u0540\u0578\u057E", true)]
    [InlineData("BOB", "BOD", false)]
    [InlineData("ARNE", "AME", false)]
    [InlineData("RENÉ", "RENE", false)]
    [InlineData("\u0416\u043E\u0440\u0430", "\u0416\u041E\u0420\u0410", false)]
    public void Look_alikes_share_a_key(string a, string b, bool same)
    {
        // The rows with false guard against folding too much. The last one differs only in case
        // and still gets two keys, so this key alone does not catch a change of case; the capitals
        // key tested next does.
        Assert.Equal(same, NameRules.Key(a) == NameRules.Key(b));
    }

    [Theory]
    [InlineData("\u0416\u043E\u0440\u0430", "\u0416\u041E\u0420\u0410")]
    [InlineData("abe", "ABE")]
    [InlineData("Ren\u00E9", "RENE\u0301")]
    public void A_name_in_another_case_has_the_same_capitals_key(string a, string b)
    {
        Assert.Equal(NameRules.CaseKey(a), NameRules.CaseKey(b));
        Assert.True(NameRules.IsSameName(a, b));
    }

    /// <summary>The pinned decomposition agrees with the system's for every name of the sets
    /// (the system's Unicode is no older here), marks reordered by class included.</summary>
    [Fact]
    public void The_pinned_decomposition_is_canonical()
    {
        // The added strings are the hard cases: two marks in the right and in the wrong order, a
        // Hangul syllable followed by another jamo, a letter that decomposes in two steps, and one
        // that normalization splits but does not compose again.
        var names = NameSets.RealNames.Select(n => n.Name).Concat(NameSets.Pairs().Select(p => p.Second))
            .Concat(["a\u0323\u0301", "a\u0301\u0323", "\uAC01\u1100", "\u1E69\u0307", "\u0958"]);
        foreach (string n in names)
            Assert.Equal(n.Normalize(NormalizationForm.FormD), UnicodeSecurity.Decomposed(n));
    }

    [Fact]
    public void The_data_says_which_ICU_it_came_from()
    {
        // Anchored at both ends with two-part numbers, so an empty or partly filled version text
        // fails.
        Assert.Matches(@"^icu \d+\.\d+ unicode \d+\.\d+$", UnicodeSecurity.Version);
    }
}
