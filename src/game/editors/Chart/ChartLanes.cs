using Ixoverse;

namespace Tunelark.Editors;

/// <summary>
/// The editor's eight columns and the chart's lane codes. Columns 0-3 are the opponent's (player 2) left, down,
/// up and right, columns 4-7 the protagonist's (player 1); a lane code is relative to its section's singer, so
/// the same column has another code in a section of the other side.
/// </summary>
public static class ChartLanes
{
    public const int Columns = 8;

    /// <summary>The column of a lane code in a section; -1 for a code that play rejects (negative).</summary>
    public static int ColumnOf(IxoSong.NoteType code, bool mustHitSection)
    {
        int c = (int)code;
        if (c < 0) return -1;
        bool singer = c <= 3;
        bool protagonist = singer == mustHitSection;
        return (protagonist ? 4 : 0) + c % 4;
    }

    /// <summary>The lane code that puts a note in <paramref name="column"/> of a section.</summary>
    public static IxoSong.NoteType CodeOf(int column, bool mustHitSection)
    {
        bool protagonist = column >= 4;
        return (IxoSong.NoteType)(column % 4 + (protagonist == mustHitSection ? 0 : 4));
    }

    /// <summary>Left and right swapped within the column's side (up and down swap too).</summary>
    public static int Mirror(int column) => column / 4 * 4 + 3 - column % 4;

    /// <summary>The same lane on the other side.</summary>
    public static int SwapSide(int column) => (column + 4) % 8;
}
