namespace Tunelark.Tests.Content;

/// <summary>Small chart texts for the tests.</summary>
internal static class ChartTexts
{
    /// <summary>A chart whose song holds the given sections (JSON objects, comma-separated) and song members.</summary>
    public static string WithSections(string sections, string songMembers = "\"speed\":2,\"bpm\":150") =>
        "{\"song\":{\"player1\":\"hero\",\"player2\":\"vandrel\",\"song\":\"Test\"," + songMembers + ",\"notes\":[" + sections + "]}}";

    /// <summary>A chart with one section holding the given raw note entries (a JSON list body).</summary>
    public static string WithEntries(string entries, bool mustHit = true) =>
        WithSections("{\"mustHitSection\":" + (mustHit ? "true" : "false") + ",\"sectionNotes\":[" + entries + "]}");

    public static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Charts", name);
}
