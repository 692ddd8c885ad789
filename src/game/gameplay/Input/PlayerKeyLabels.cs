using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.UI;
using Tunelark.Settings;

namespace Tunelark.Gameplay;

/// <summary>
/// At the start of a two-player song, a label at each strum line says who plays it and with which keys, from the
/// set-up until a few seconds into the music. It sits on the side of the line the notes do not come from.
/// </summary>
public sealed class PlayerKeyLabels : Component
{
    /// <summary>Song-clock time at which the labels start to fade, and how long the fade takes (ms).</summary>
    public const float ShownUntilMs = 4000f, FadeMs = 500f;
    /// <summary>Distance of a label's centre from its strum line, canvas units (past the receptors' half-height).</summary>
    public const float DistanceFromLine = 88f;

    /// <summary>The labels of player 1's and player 2's strum lines.</summary>
    public readonly Text?[] labels = new Text?[2];
    public readonly CanvasGroup?[] groups = new CanvasGroup?[2];

    private bool _wasSetUp;
    private bool _shown;

    protected override void Update()
    {
        var song = Song.instance;
        bool setUp = song != null && song.songSetupDone;
        if (setUp && !_wasSetUp) Begin(song!);
        _wasSetUp = setUp;
        if (!_shown) return;
        if (!setUp) { Hide(); return; }
        float alpha = song!.songStarted ? Math.Clamp(1f - (song.SongClockMs - ShownUntilMs) / FadeMs, 0f, 1f) : 1f;
        for (int i = 0; i < groups.Length; i++) if (groups[i] != null) groups[i]!.alpha = alpha;
        if (alpha <= 0) Hide();
    }

    private void Begin(Song song)
    {
        Hide();
        if (Song.modeOfPlay != 3) return;
        var routes = Player.playback?.routes ?? Player.recorder?.routes ?? LaneInputRoutes.Live(Song.modeOfPlay, Input.touchSupported);
        Place(song, 0, true, Describe(routes, true));
        Place(song, 1, false, Describe(routes, false));
        _shown = true;
    }

    private void Hide()
    {
        _shown = false;
        for (int i = 0; i < labels.Length; i++) labels[i]?.transform.parent?.gameObject.SetActive(false);
    }

    private void Place(Song song, int index, bool playerOne, string text)
    {
        var label = labels[index];
        var line = playerOne ? song.player1Notes : song.player2Notes;
        if (label == null || line == null) return;
        label.text = text;
        var panel = (RectTransform)label.transform.parent!;
        Vector2 atLine = CanvasPointOf(song.uiCamera, line.position);
        // Notes rise to an upscroll line from below and fall to a Downscroll line from above.
        float side = OptionsV2.Downscroll ? -1 : 1;
        panel.anchoredPosition = atLine + new Vector2(0, side * DistanceFromLine);
        panel.gameObject.SetActive(true);
        if (groups[index] != null) groups[index]!.alpha = 1;
    }

    /// <summary>Where a world point under the note camera shows on the canvas, from the canvas centre.</summary>
    public static Vector2 CanvasPointOf(Camera? camera, Vector3 world)
    {
        if (camera == null) return Vector2.Zero;
        float perUnit = CanvasReference.height / 2f / camera.orthographicSize;
        var c = camera.transform.position;
        return new Vector2((world.X - c.X) * perUnit, (world.Y - c.Y) * perUnit);
    }

    /// <summary>"Player 1" and the inputs that play the side ("← ↓ ↑ →", "A S W D", "the on-screen arrows").</summary>
    public static string Describe(LaneInputRoute[] routes, bool playerOne)
    {
        var parts = new List<string>();
        foreach (var route in routes)
        {
            if (route.playerOne != playerOne) continue;
            switch (route.source)
            {
                case LaneInputSource.Arrow:
                    if (Input.touchSupported) parts.Add("the on-screen arrows");
                    break;
                case LaneInputSource.Primary: parts.Add(KeyNames(Player.primaryKeyCodes)); break;
                case LaneInputSource.Secondary: parts.Add(KeyNames(Player.secondaryKeyCodes)); break;
            }
        }
        return (playerOne ? "Player 1" : "Player 2") + (parts.Count > 0 ? "\n" + string.Join(" · ", parts) : "");
    }

    private static string KeyNames(List<KeyCode> keys)
    {
        var names = new string[keys.Count];
        for (int i = 0; i < keys.Count; i++)
        {
            names[i] = keys[i] switch
            {
                KeyCode.LeftArrow => "←",
                KeyCode.DownArrow => "↓",
                KeyCode.UpArrow => "↑",
                KeyCode.RightArrow => "→",
                _ => KeyCodeNames.NameOf(keys[i]),
            };
        }
        return string.Join(" ", names);
    }

    /// <summary>Builds the two hidden labels on the battle canvas.</summary>
    public static PlayerKeyLabels Build(Transform canvas)
    {
        var root = UIBuild.Rect("PlayerKeyLabels", canvas, Vector2.Zero);
        var labels = root.gameObject.AddComponent<PlayerKeyLabels>();
        for (int i = 0; i < 2; i++)
        {
            var panel = UIBuild.Image(i == 0 ? "PlayerOneKeys" : "PlayerTwoKeys", root, new Vector2(360, 76), new Color(0, 0, 0, 0.7f));
            panel.raycastTarget = false;
            labels.groups[i] = panel.gameObject.AddComponent<CanvasGroup>();
            var text = UIBuild.Text("Text", panel.transform, "", 26, new Vector2(360, 76), TextAnchor.MiddleCenter, Theme.textColor);
            text.rectTransform.Stretch(6, 2, 6, 2);
            text.shadow = true;
            labels.labels[i] = text;
            panel.gameObject.SetActive(false);
        }
        return labels;
    }
}
