using Tunelark.Content;

namespace Tunelark.Menus;

/// <summary>The orders the song browser lists songs in. Songs whose facts are not known yet come last.</summary>
public static class SongSort
{
    public enum Key { Title, Credits, Bpm, Length, Rating, DateAdded, LastPlayed }

    public static readonly string[] Labels = { "Title", "Credits", "BPM", "Length", "Rating", "Date added", "Last played" };

    /// <summary>
    /// Orders a bundle's songs (as indices into them) by one key, ties by title: each song's key is read once into
    /// reused arrays, so a sort of thousands of songs compares numbers and builds nothing. Known BPM, length and
    /// rating rise, unknown (none or 0) after them; dates added and last played are newest first.
    /// </summary>
    public sealed class Keys : IComparer<int>
    {
        private double[] _numbers = Array.Empty<double>();
        private long[] _ticks = Array.Empty<long>();
        private string[] _texts = Array.Empty<string>();
        private int[] _titleRank = Array.Empty<int>();
        private Key _key;

        /// <summary>Reads the keys of <paramref name="songs"/>; <paramref name="titleRank"/> is each song's place in the title order.</summary>
        public void Fill(Key key, List<SongMetaV2> songs, int[] titleRank)
        {
            _key = key;
            _titleRank = titleRank;
            int n = songs.Count;
            switch (key)
            {
                case Key.Credits:
                    if (_texts.Length < n) _texts = new string[Math.Max(n, _texts.Length * 2)];
                    for (int i = 0; i < n; i++) _texts[i] = SongButtonV2.Composer(songs[i]);
                    break;
                case Key.DateAdded:
                case Key.LastPlayed:
                    if (_ticks.Length < n) _ticks = new long[Math.Max(n, _ticks.Length * 2)];
                    // Newest first: ~t falls as t rises and, unlike -t, never overflows.
                    for (int i = 0; i < n; i++) _ticks[i] = ~(key == Key.DateAdded ? songs[i].dateAddedTicks : PlayerLibrary.LastPlayed(songs[i]));
                    break;
                case Key.Bpm:
                case Key.Length:
                case Key.Rating:
                    if (_numbers.Length < n) _numbers = new double[Math.Max(n, _numbers.Length * 2)];
                    for (int i = 0; i < n; i++)
                    {
                        var f = songs[i].facts;
                        float v = f == null ? 0 : key == Key.Bpm ? f.bpm : key == Key.Length ? f.lengthSeconds : f.topRating;
                        _numbers[i] = v > 0 ? v : double.PositiveInfinity;
                    }
                    break;
            }
        }

        /// <summary>Lets go of the songs' texts once the sort is done.</summary>
        public void Release()
        {
            Array.Clear(_texts);
            _titleRank = Array.Empty<int>();
        }

        public int Compare(int a, int b)
        {
            int c = _key switch
            {
                Key.Credits => LibraryOrder.CompareText(_texts[a], _texts[b]),
                Key.DateAdded or Key.LastPlayed => _ticks[a].CompareTo(_ticks[b]),
                Key.Bpm or Key.Length or Key.Rating => _numbers[a].CompareTo(_numbers[b]),
                _ => 0,
            };
            return c != 0 ? c : _titleRank[a].CompareTo(_titleRank[b]);
        }
    }
}
