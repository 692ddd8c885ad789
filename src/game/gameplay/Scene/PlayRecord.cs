using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tunelark.Gameplay;

/// <summary>
/// What the last song played leaves for the statistics file: the song, the mode, both players' counts, the final
/// health and every judged hit. The hits stay the play's own compact records until the file is written, as a
/// stream, so a long song's end costs no copy of them as JSON objects.
/// </summary>
public sealed class PlayRecord
{
    public string song = "";
    public int mode;
    public JObject playerOneStats = new(), playerTwoStats = new();
    public float? health;
    public JudgedHit[] hits = Array.Empty<JudgedHit>();

    /// <summary>Writes the record as the statistics file's "lastPlay" object.</summary>
    public void WriteJson(JsonWriter w)
    {
        w.WriteStartObject();
        w.WritePropertyName("song"); w.WriteValue(song);
        w.WritePropertyName("mode"); w.WriteValue(mode);
        w.WritePropertyName("playerOneStats"); playerOneStats.WriteTo(w);
        w.WritePropertyName("playerTwoStats"); playerTwoStats.WriteTo(w);
        w.WritePropertyName("health");
        if (health is float h) w.WriteValue(h); else w.WriteNull();
        w.WritePropertyName("hits");
        w.WriteStartArray();
        foreach (var hit in hits)
        {
            w.WriteStartObject();
            w.WritePropertyName("player"); w.WriteValue(hit.player);
            w.WritePropertyName("lane"); w.WriteValue(hit.lane);
            w.WritePropertyName("rating"); w.WriteValue(hit.rating?.ToString() ?? "Miss");
            w.WritePropertyName("errorMs");
            if (hit.errorMs is float e) w.WriteValue(Math.Round(e, 3)); else w.WriteNull();
            w.WritePropertyName("health"); w.WriteValue(hit.healthAfter);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }
}
