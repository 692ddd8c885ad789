/*
 * Turns the search box's text into a reusable filter for songs and bundles. Parse splits the text
 * at spaces and sorts each term into a condition, a difficulty, a mark or a plain word; the
 * constructor is private, so a query comes only from there. Matches then tests one song against
 * all of these, and MatchesBundle tests a bundle's name against the words alone. Everything is
 * joined by "and": one failed term rejects the song.
 */
using System.Globalization;
using Tunelark.Content;

namespace Tunelark.Menus;

/// <summary>
/// The song browser's search: plain words (each must appear in the title, a credit or the bundle's name or
/// creator) and conditions: <c>bpm&gt;150</c>, <c>len&lt;2:00</c> (or seconds), <c>rating&gt;=5</c>, with &lt; &lt;= = &gt;= &gt;;
/// <c>diff:hard</c> (a difficulty of that name), <c>is:fav</c>, <c>is:played</c>, <c>is:new</c> (never played).
/// A condition on a fact not known yet (the charts are still being read) does not match.
/// </summary>
public sealed class SongQuery
{
    public const string Hint = "Search: words, bpm>150, len<2:00, rating>=5, diff:hard, is:fav, is:played, is:new";

    private enum Field { Bpm, Length, Rating }
    private readonly List<string> _words = new();
    /// <summary>
    /// The operator is one of &lt;, &lt;=, =, &gt;= and &gt;, as cut out by TryCondition; lengths
    /// are held in seconds.
    /// </summary>
    private readonly List<(Field field, string op, float value)> _conditions = new();
    private readonly List<string> _difficulties = new();
    /// <summary>
    /// Setting both played and unplayed is allowed and matches no song.
    /// </summary>
    private bool _favourites, _played, _unplayed;

    public string text { get; }
    public bool isEmpty => _words.Count == 0 && _conditions.Count == 0 && _difficulties.Count == 0 && !_favourites && !_played && !_unplayed;

    private SongQuery(string text) => this.text = text;

    /// <summary>
    /// Never rejects input: a term that fits no special form becomes a plain word. Spaces separate
    /// terms, so "bpm &gt; 150" is three words, while "bpm&gt;150" is one condition.
    /// </summary>
    public static SongQuery Parse(string? text)
    {
        var q = new SongQuery((text ?? "").Trim());
        foreach (var raw in q.text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string term = raw.ToLowerInvariant();
            // A bare "diff:" has no name to look for and falls through to the plain words.
            if (term.StartsWith("diff:", StringComparison.Ordinal) && term.Length > 5) { q._difficulties.Add(term[5..]); continue; }
            if (term == "is:fav" || term == "is:favourite") { q._favourites = true; continue; }
            if (term == "is:played") { q._played = true; continue; }
            if (term == "is:new") { q._unplayed = true; continue; }
            if (TryCondition(term, out var c)) { q._conditions.Add(c); continue; }
            q._words.Add(raw);
        }
        return q;
    }

    /// <summary>
    /// Splits a lowercased term into field, operator and number. "len&lt;2:00" gives Length, "&lt;"
    /// and "2:00", which becomes 2 * 60 + 0 = 120. False means the term is to be searched as a
    /// word, as with "length" or "bpm&gt;fast".
    /// </summary>
    private static bool TryCondition(string term, out (Field, string, float) condition)
    {
        condition = default;
        Field field;
        string rest;
        if (term.StartsWith("bpm", StringComparison.Ordinal)) { field = Field.Bpm; rest = term[3..]; }
        else if (term.StartsWith("len", StringComparison.Ordinal)) { field = Field.Length; rest = term[3..]; }
        else if (term.StartsWith("rating", StringComparison.Ordinal)) { field = Field.Rating; rest = term[6..]; }
        else return false;
        // The two-character operators are tried first; otherwise ">=5" would be cut into ">" and
        // "=5", which is not a number.
        string op = rest.StartsWith(">=", StringComparison.Ordinal) || rest.StartsWith("<=", StringComparison.Ordinal) ? rest[..2]
            : rest.Length > 0 && rest[0] is '<' or '>' or '=' ? rest[..1] : "";
        if (op.Length == 0) return false;
        string number = rest[op.Length..];
        float value;
        int colon = number.IndexOf(':');
        // Minutes and seconds must be bare digits. If either part is not, the float parse below
        // fails on the colon and the term becomes a word.
        if (colon > 0 && int.TryParse(number[..colon], NumberStyles.None, CultureInfo.InvariantCulture, out int m)
            && int.TryParse(number[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int sec)) value = m * 60 + sec;
        else if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out value)) return false;
        condition = (field, op, value);
        return true;
    }

    /// <remarks>The cheap tests (facts, the player's marks, difficulties) come before the text search.</remarks>
    public bool Matches(string bundleName, string bundleCreator, SongMetaV2 song)
    {
        for (int i = 0; i < _conditions.Count; i++)
        {
            var (field, op, value) = _conditions[i];
            var facts = song.facts;
            // Reached only when the query has a condition, so songs without facts still pass other
            // searches.
            if (facts == null) return false;
            float v = field switch { Field.Bpm => facts.bpm, Field.Length => facts.lengthSeconds, _ => facts.topRating };
            // Equality allows a difference under 0.05, since facts are floats: "bpm=150" accepts
            // 149.96 but not 150.1.
            bool ok = op switch { ">" => v > value, "<" => v < value, ">=" => v >= value, "<=" => v <= value, _ => MathF.Abs(v - value) < 0.05f };
            if (!ok) return false;
        }
        if (_favourites && !PlayerLibrary.IsFavourite(song)) return false;
        if (_played || _unplayed)
        {
            // One lookup of the play count serves both marks.
            bool played = PlayerLibrary.Plays(song) > 0;
            if (_played && !played) return false;
            if (_unplayed && played) return false;
        }
        if (_difficulties.Count > 0)
        {
            var names = song.difficultyNames;
            for (int d = 0; d < _difficulties.Count; d++)
            {
                bool found = false;
                // The whole name must agree, ignoring case: "diff:hard" finds "Hard", "diff:har"
                // does not. Several diff: terms must all be present.
                for (int n = 0; n < names.Count && !found; n++) found = string.Equals(names[n], _difficulties[d], StringComparison.OrdinalIgnoreCase);
                if (!found) return false;
            }
        }
        for (int i = 0; i < _words.Count; i++)
        {
            string w = _words[i];
            // Each word may hit a different place: one can be in the title and the next in a
            // credit.
            if (!Contains(bundleName, w) && !Contains(bundleCreator, w) && !Contains(song.displayName, w) && !InCredits(song, w)) return false;
        }
        return true;
    }

    /// <summary>True when a plain word matches the bundle itself (its weeks are then listed too).</summary>
    public bool MatchesBundle(string bundleName)
    {
        // Conditions and marks concern single songs, so a query holding any of them never matches
        // a bundle as a whole.
        if (_conditions.Count > 0 || _difficulties.Count > 0 || _favourites || _played || _unplayed) return false;
        // An empty query has no words to fail on and therefore matches every bundle.
        for (int i = 0; i < _words.Count; i++) if (!Contains(bundleName, _words[i])) return false;
        return true;
    }

    private static bool Contains(string? s, string word) => s != null && s.Contains(word, StringComparison.OrdinalIgnoreCase);

    private static bool InCredits(SongMetaV2 song, string word)
    {
        var credits = song.songCredits;
        if (credits == null) return false;
        for (int i = 0; i < credits.Count; i++)
        {
            var c = credits.GetAt(i);
            // The role counts as well as the name, so the word "composer" finds songs that have a
            // Composer credit.
            if (Contains(c.Value, word) || Contains(c.Key, word)) return true;
        }
        return false;
    }
}
