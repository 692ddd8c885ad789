using Tunelark.Platform.Audio;

namespace Tunelark.Gameplay;

/// <summary>
/// The rate and the modifiers in play: the chart's times divided by the rate and its lanes moved as they are built,
/// the scroll speed, the lead before a note comes in, the two tracks stretched together, and No fail.
/// </summary>
public partial class Song
{
    /// <summary>How long before its time a note is made, ms: the usual lead unless a slower scroll needs longer.</summary>
    public float spawnLeadMs = NoteBehaviour.SpawnLeadMs;
    /// <summary>The music and voices playing at the rate (null at rate 1).</summary>
    private StretchedTracks? _stretched;
    private int[] _laneMap = { 0, 1, 2, 3 };
    /// <summary>The lane covers of Hidden and Sudden.</summary>
    public LaneCovers? laneCovers;

    /// <summary>What the play runs with: a replay's recorded rate and modifiers, or the player's choice.</summary>
    private static void ChooseModifiersForPlay()
    {
        PlayModifiers.active = Player.playback?.record is { } r ? ReplayModifiers(r) : PlayModifiers.chosen.Clone();
    }

    /// <summary>A replay's rate and modifiers (a replay recorded before they existed plays at rate 1 without any).</summary>
    public static PlayModifiers ReplayModifiers(ReplayRecord r)
    {
        PlayModifiers.TryParse(r.mods, out var mods, out _);
        mods.rate = r.rate is float rate ? PlayModifiers.SnapRate(rate) : 1f;
        return mods;
    }

    /// <summary>Writes the rate and the modifiers into a new recording; a normal play's recording keeps its usual fields only.</summary>
    private static void RecordModifiers(ReplayRecord r)
    {
        var m = PlayModifiers.active;
        if (m.isNormal) return;
        r.rate = m.rate;
        r.mods = m.ToText();
    }

    /// <summary>Beat and step lengths follow the music at the rate.</summary>
    private void ScaleBeatToRate()
    {
        var m = PlayModifiers.active;
        _laneMap = m.LaneMap();
        spawnLeadMs = m.SpawnLeadMs(_song?.Speed ?? 1, NoteBehaviour.SpawnLeadMs);
        if (m.isRateOne) return;
        beatsPerSecond /= m.rate;
        stepCrochet /= m.rate;
    }

    /// <summary>One decoded chart note, moved to the play's timing and lanes.</summary>
    private void ModifyNote(List<decimal> note)
    {
        var m = PlayModifiers.active;
        if (m.isNormal) return;
        m.ApplyToNote(note, _laneMap);
    }

    /// <summary>The scroll value a note gets from the chart's speed.</summary>
    private static float ModifiedScrollSpeed(int chartSpeed) =>
        PlayModifiers.active.isNormal ? chartSpeed : PlayModifiers.active.ScrollSpeed(chartSpeed);

    /// <summary>At a rate other than 1 the loaded tracks are replaced by stretched ones, on one grid so they stay together.</summary>
    private void StretchTracksToRate()
    {
        ReleaseStretchedTracks();
        float rate = PlayModifiers.active.rate;
        if (StretchedTracks.IsUnstretched(rate)) return;
        var music = musicClip is { loadState: AudioLoadState.Loaded } ? musicClip : null;
        var voices = vocalClip is { loadState: AudioLoadState.Loaded } ? vocalClip : null;
        if (music == null && voices == null) return;
        _stretched = StretchedTracks.Create(rate, music, voices);
        if (music != null) musicClip = _stretched.clips[0];
        if (voices != null) vocalClip = _stretched.clips[1];
    }

    private void ReleaseStretchedTracks()
    {
        var s = _stretched;
        _stretched = null;
        s?.Dispose();
    }

    /// <summary>
    /// Whether the play can die now: the reset key always can, an empty health bar unless No fail keeps the play
    /// going (the play stays marked by its modifier); practice never dies.
    /// </summary>
    private bool CanDie(bool resetPressed) => practice == null && (resetPressed || !PlayModifiers.active.noFail);

    /// <summary>The lane covers for this play, over the strum lines a person plays, and the HUD's extras.</summary>
    private void ShowLaneCovers()
    {
        if (laneCovers != null) laneCovers.Apply(PlayModifiers.active);
        playHud?.Show(PlayHudOptions.JudgementCounter, PlayHudOptions.ProgressBar);
    }

    public PlayHud? playHud;

    /// <summary>The HUD's counts follow the side a person plays (player 2 when playing the opponent).</summary>
    private void RefreshPlayHud()
    {
        if (playHud == null) return;
        var source = FirstMusicSource;
        playHud.Refresh(modeOfPlay == 2 ? playerTwoStats : playerOneStats, source?.time ?? 0, musicClip?.length ?? 0);
    }
}
