using Newtonsoft.Json.Linq;
using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Settings;

namespace Tunelark;

/// <summary>
/// The first use of the JSON reader for a record type builds its contract and compiles its code, some tens of
/// milliseconds in all for the records the title reads (the menu dancer, the stored options). This does that once
/// on a worker while the window opens. It reads and writes nothing the game keeps: no cache, no setting.
/// </summary>
public static class JsonWarmup
{
    public static Task Start(string assetsFolder) => Task.Run(() =>
    {
        try
        {
            Json.TryDeserialize<MiscOptions>(Json.Serialize(new MiscOptions()), out _, out _);
            Json.TryDeserialize<VolumeProperties>(Json.Serialize(new VolumeProperties()), out _, out _);
            Json.TryDeserialize<NoteCustomization>(Json.Serialize(new NoteCustomization { savedColors = new List<Color>(NoteCustomization.defaultIxoColors) }), out _, out _);
            Json.TryDeserialize<SavedKeybinds>(Json.Serialize(new SavedKeybinds()), out _, out _);
            string meta = Path.Combine(assetsFolder, "characters", Menus.MenuV2Builder.DancerCharacter, CharacterLibrary.MetaFile);
            if (File.Exists(meta) && JToken.Parse(File.ReadAllText(meta)) is JObject o && o["Character"] is JObject record)
                Json.TryToObject<Character>(record, out _, out _);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Newtonsoft.Json.JsonException)
        {
            // Only time is lost: the title then reads these the slow way.
        }
    });
}
