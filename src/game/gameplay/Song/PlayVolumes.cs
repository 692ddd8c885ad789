using Tunelark.Platform;
using Tunelark.Settings;

namespace Tunelark.Gameplay;

/// <summary>
/// Keeps the play controller's sources at the player's volumes: the music at the instrumental volume, the vocals at
/// the voices volume, miss sounds at the miss volume and the other sounds (start sound) at the other-sounds volume.
/// A 0 % volume is silence. Changes made while the song plays (the pause screen's volume panel) are heard at once.
/// </summary>
public sealed class PlayVolumes : Component
{
    private readonly Action _apply;

    public PlayVolumes() => _apply = Apply;

    protected override void Awake() => Apply();

    protected override void OnEnable()
    {
        VolumeControls.changed += _apply;
        Apply();
    }

    protected override void OnDisable() => VolumeControls.changed -= _apply;

    public void Apply()
    {
        var song = GetComponent<Song>() ?? Song.instance;
        if (song == null) return;
        if (song.musicSources != null)
            for (int i = 0; i < song.musicSources.Length; i++)
                if (song.musicSources[i] is { isDestroyed: false } music) music.volume = OptionsV2.instVolume;
        if (song.vocalSource is { isDestroyed: false } vocals) vocals.volume = OptionsV2.voicesVolume;
        if (song.soundSource is { isDestroyed: false } sounds) sounds.volume = OptionsV2.miscVolume;
        if (song.oopsSource is { isDestroyed: false } oops) oops.volume = OptionsV2.missVolume;
    }
}
