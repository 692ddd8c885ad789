namespace Tunelark.Platform.Online;

/// <summary>One rich-presence status as the Discord desktop client shows it. Times are Unix milliseconds; 0 = none.</summary>
public sealed record DiscordActivity
{
    public string details { get; init; } = "";
    public string state { get; init; } = "";
    public string largeImage { get; init; } = "";
    public string largeText { get; init; } = "";
    public string buttonLabel { get; init; } = "";
    public string buttonUrl { get; init; } = "";
    public long startUnixMs { get; init; }
    public long endUnixMs { get; init; }
}
