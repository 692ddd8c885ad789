using System.Numerics;

namespace Tunelark.Gameplay;

/// <summary>
/// How the stage camera frames a character made in the character editor. A record that still holds the camera
/// offset every new record starts with was never framed by its maker, and that default stands the camera high above
/// the figure (strum lines over the stage's ceiling, singers cut off at the bottom). Such a character takes the
/// framing of the built-in singers of its side instead; an offset the maker set is kept as it is.
/// </summary>
public static class MadeCharacterFraming
{
    /// <summary>The camera offset of a new record (the character editor's default).</summary>
    public static readonly Vector3 NewRecordOffset = new Character().cameraOffset;

    /// <summary>
    /// The built-in framing of each side: the camera a little up from the figure's feet and towards the stage's
    /// centre (the protagonist stands on the right, the opponent on the left).
    /// </summary>
    public static readonly Vector3 ProtagonistOffset = new(-2f, 2.2f, -10f), OpponentOffset = new(2f, 2.2f, -10f);

    /// <summary>The offset the camera uses for a made character on a side.</summary>
    public static Vector3 OffsetOf(Character record, bool asProtagonist) =>
        record.cameraOffset == NewRecordOffset ? (asProtagonist ? ProtagonistOffset : OpponentOffset) : record.cameraOffset;

    /// <summary>Gives a made character's record (loaded for one side) the offset it frames with there.</summary>
    public static void Apply(Character record, bool asProtagonist) => record.cameraOffset = OffsetOf(record, asProtagonist);
}
