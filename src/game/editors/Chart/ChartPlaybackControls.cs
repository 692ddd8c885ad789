/*
 * Shows the playback's volumes and voices setting on two sliders and a toggle and passes changes
 * to its setters; Bind must run before Start, which otherwise finds no playback and wires nothing.
 */
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Editors;

/// <summary>The volume sliders and the voices switch of the playback, kept in step with what it stores.</summary>
public sealed class ChartPlaybackControls : Component
{
    private ChartPlayback? _playback;
    private Slider? _metronome, _hit;
    private Toggle? _voices;

    public void Bind(ChartPlayback playback, Slider metronome, Slider hit, Toggle voices)
    {
        _playback = playback;
        _metronome = metronome;
        _hit = hit;
        _voices = voices;
    }

    protected override void Start()
    {
        if (_playback == null) return;
        var p = _playback;
        // Filled silently and before the listeners are added, so showing the values does not store
        // them again.
        _metronome?.SetValueWithoutNotify(p.metronomeVolume);
        _hit?.SetValueWithoutNotify(p.hitVolume);
        _voices?.SetIsOnWithoutNotify(p.voicesOn);
        _metronome?.onValueChanged.AddListener(p.SetMetronomeVolume);
        _hit?.onValueChanged.AddListener(p.SetHitVolume);
        _voices?.onValueChanged.AddListener(p.SetVoices);
    }
}
