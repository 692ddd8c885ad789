using Newtonsoft.Json.Linq;

namespace Ixoverse.Json;

/// <summary>The "song" object of a chart file: the chart proper.</summary>
/// <remarks>Members mirror the file's keys, in the order they are written.</remarks>
public sealed class Song
{
    /// <summary>Name of the opponent character (player 2, the singer on the left).</summary>
    public string? player2;

    /// <summary>Name of the protagonist character (player 1).</summary>
    public string? player1;

    /// <summary>Scroll speed; a fraction in the file is rounded to the nearest integer, halves to even.</summary>
    public long speed;

    /// <summary>Whether the song has a vocal track.</summary>
    public bool needsVoices;

    /// <summary>Kept and written back unchanged.</summary>
    public List<JToken>? sectionLengths;

    /// <summary>Song name.</summary>
    public string? song;

    /// <summary>The sections, in playing order.</summary>
    public List<Note?>? notes;

    /// <summary>Tempo in beats per minute for the whole song.</summary>
    public long bpm;

    /// <summary>Section count as stored in the file; not used.</summary>
    public long sections;

    public Song()
    {
    }

    /// <summary>A song record with the six given members set and everything else empty.</summary>
    public Song(string? player2, string? player1, long speed, bool voices, string? songName, long bpm)
    {
        this.player2 = player2;
        this.player1 = player1;
        this.speed = speed;
        needsVoices = voices;
        song = songName;
        this.bpm = bpm;
    }

    /// <summary>Reads the chart file at <paramref name="filePath"/> into its records, without building the note model.</summary>
    /// <exception cref="ChartException">The file cannot be read or is not a chart.</exception>
    public static Root LoadSong(string filePath) => ChartReader.ReadRoot(ChartText.ReadFile(filePath));

    /// <summary>The top-level object of a chart file.</summary>
    public sealed class Root
    {
        /// <summary>The chart proper.</summary>
        public Song? song;

        /// <summary>Kept and written back; not used.</summary>
        public int bpm;

        /// <summary>Kept and written back; not used.</summary>
        public int sections;

        /// <summary>Kept and written back; not used (the sections that count are those of <see cref="Song.notes"/>).</summary>
        public List<Note?>? notes;
    }
}
