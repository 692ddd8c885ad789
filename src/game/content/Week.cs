namespace Tunelark.Content;

/// <summary>A built-in story week: its name and its songs in playing order.</summary>
public sealed class Week
{
    public string weekName = "";
    public List<WeekSong> songs = new();
}
