namespace Tunelark.Platform.Online;

/// <summary>Where rich-presence statuses go: the Discord client, or a stand-in that keeps them.</summary>
public interface IPresenceClient : IDisposable
{
    /// <summary>Replaces the status to show; null clears it. Never blocks.</summary>
    void SetActivity(DiscordActivity? activity);
}
