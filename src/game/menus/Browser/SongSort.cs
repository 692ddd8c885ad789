using Tunelark.Content;

namespace Tunelark.Menus;

/// <summary>The orders the song browser lists songs in. Songs whose facts are not known yet come last.</summary>
public static class SongSort
{
    public enum Key { Title, Credits, Bpm, Length, Rating, DateAdded, LastPlayed }

    public static readonly string[] Labels = { "Title", "Credits", "BPM", "Length", "Rating", "Date added", "Last played" };

    public static Comparison<SongMetaV2> Comparer(Key key) => key switch
    {
        Key.Credits => (a, b) => Then(LibraryOrder.CompareText(SongButtonV2.Composer(a), SongButtonV2.Composer(b)), a, b),
        Key.Bpm => (a, b) => Then(Number(a.facts?.bpm, b.facts?.bpm), a, b),
        Key.Length => (a, b) => Then(Number(a.facts?.lengthSeconds, b.facts?.lengthSeconds), a, b),
        Key.Rating => (a, b) => Then(Number(a.facts?.topRating, b.facts?.topRating), a, b),
        // Newest first.
        Key.DateAdded => (a, b) => Then(b.dateAddedTicks.CompareTo(a.dateAddedTicks), a, b),
        Key.LastPlayed => (a, b) => Then(PlayerLibrary.LastPlayed(b).CompareTo(PlayerLibrary.LastPlayed(a)), a, b),
        _ => LibraryOrder.CompareTitles,
    };

    /// <summary>Known values in rising order, unknown (null or 0) after them.</summary>
    private static int Number(float? a, float? b)
    {
        bool ka = a is > 0, kb = b is > 0;
        if (ka != kb) return ka ? -1 : 1;
        return ka ? a!.Value.CompareTo(b!.Value) : 0;
    }

    private static int Then(int c, SongMetaV2 a, SongMetaV2 b) => c != 0 ? c : LibraryOrder.CompareTitles(a, b);
}
