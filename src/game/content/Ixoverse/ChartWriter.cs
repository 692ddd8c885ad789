/*
 * Turns a chart's record tree into JSON bytes by hand-written calls on one forward-only
 * JsonTextWriter, with no reflection over the records. ToUtf8 sets up the writer and WriteRoot
 * walks down through WriteSong, WriteSections and WriteNote, each writing one complete value at
 * the writer's current position. The order of the calls is therefore the order of the members in
 * the output. The whole chart is built in memory, so IxoSong.SaveSong has finished bytes before it
 * touches the target file.
 */
using System.Globalization;
using System.Text;
using Newtonsoft.Json;

namespace Ixoverse;

/// <summary>
/// Writes the chart records as compact JSON, UTF-8 without a byte-order mark, members in the records' order.
/// </summary>
/// <remarks>
/// Optional members without a value are left out; other empty members are written as null.
/// Decimals are written with the digits they hold (1500.25 stays 1500.25, 5 stays 5), so they read back exactly.
/// </remarks>
internal static class ChartWriter
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public static byte[] ToUtf8(Json.Song.Root root)
    {
        using var buffer = new MemoryStream();
        // Both writers hold text back until disposed, so this block must close before the buffer
        // is copied, or the end of the chart would be lost. leaveOpen keeps the stream usable
        // after that.
        using (var text = new StreamWriter(buffer, Utf8NoBom, bufferSize: 16 * 1024, leaveOpen: true))
        using (var writer = new JsonTextWriter(text) { Formatting = Formatting.None, CloseOutput = false })
        {
            WriteRoot(writer, root);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Decoding does not strip a byte-order mark; as none is written, the string starts directly
    /// with the opening brace.
    /// </summary>
    public static string ToJson(Json.Song.Root root) => Utf8NoBom.GetString(ToUtf8(root));

    private static void WriteRoot(JsonWriter w, Json.Song.Root root)
    {
        w.WriteStartObject();
        w.WritePropertyName("song");
        if (root.song == null)
            w.WriteNull();
        else
            WriteSong(w, root.song);
        w.WritePropertyName("bpm");
        w.WriteValue(root.bpm);
        w.WritePropertyName("sections");
        w.WriteValue(root.sections);
        w.WritePropertyName("notes");
        WriteSections(w, root.notes);
        w.WriteEndObject();
    }

    private static void WriteSong(JsonWriter w, Json.Song song)
    {
        w.WriteStartObject();
        w.WritePropertyName("player2");
        w.WriteValue(song.player2);
        w.WritePropertyName("player1");
        w.WriteValue(song.player1);
        w.WritePropertyName("speed");
        w.WriteValue(song.speed);
        w.WritePropertyName("needsVoices");
        w.WriteValue(song.needsVoices);
        w.WritePropertyName("sectionLengths");
        if (song.sectionLengths == null)
        {
            w.WriteNull();
        }
        else
        {
            w.WriteStartArray();
            foreach (var token in song.sectionLengths)
            {
                // Each token writes its own subtree through the same writer, so nested values of
                // any shape keep correct commas.
                if (token == null)
                    w.WriteNull();
                else
                    token.WriteTo(w);
            }
            w.WriteEndArray();
        }
        w.WritePropertyName("song");
        w.WriteValue(song.song);
        w.WritePropertyName("notes");
        WriteSections(w, song.notes);
        w.WritePropertyName("bpm");
        w.WriteValue(song.bpm);
        w.WritePropertyName("sections");
        w.WriteValue(song.sections);
        w.WriteEndObject();
    }

    /// <summary>
    /// Serves both the root's and the song's list. A null list gives null, an empty one [], and a
    /// null element keeps its place so later sections keep their index.
    /// </summary>
    private static void WriteSections(JsonWriter w, List<Json.Note?>? sections)
    {
        if (sections == null)
        {
            w.WriteNull();
            return;
        }
        w.WriteStartArray();
        foreach (var section in sections)
        {
            if (section == null)
                w.WriteNull();
            else
                WriteNote(w, section);
        }
        w.WriteEndArray();
    }

    private static void WriteNote(JsonWriter w, Json.Note note)
    {
        w.WriteStartObject();
        w.WritePropertyName("mustHitSection");
        w.WriteValue(note.mustHitSection);
        w.WritePropertyName("typeOfSection");
        w.WriteValue(note.typeOfSection);
        w.WritePropertyName("lengthInSteps");
        w.WriteValue(note.lengthInSteps);
        w.WritePropertyName("sectionNotes");
        if (note.sectionNotes == null)
        {
            w.WriteNull();
        }
        else
        {
            w.WriteStartArray();
            foreach (var entry in note.sectionNotes)
            {
                if (entry == null)
                {
                    w.WriteNull();
                    continue;
                }
                // WriteValue would turn the decimal 5 into 5.0, hence the raw text. Invariant
                // culture matters: a decimal comma would make 1500,25 read as two numbers. Entries
                // longer than three numbers are written whole.
                w.WriteStartArray();
                foreach (decimal number in entry)
                    w.WriteRawValue(number.ToString(CultureInfo.InvariantCulture));
                w.WriteEndArray();
            }
            w.WriteEndArray();
        }
        if (note.bpm is long bpm)
        {
            w.WritePropertyName("bpm");
            w.WriteValue(bpm);
        }
        // Tests for presence, not truth: false is still written, and only null drops the key.
        if (note.changeBPM is bool changeBpm)
        {
            w.WritePropertyName("changeBPM");
            w.WriteValue(changeBpm);
        }
        w.WriteEndObject();
    }
}
