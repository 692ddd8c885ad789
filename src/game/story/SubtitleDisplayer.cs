using System.Collections;
using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Story;

/// <summary>
/// Shows a song's SubRip subtitles on two overlaid texts on its own clock, which starts with the presentation and
/// stops while <see cref="paused"/> is set. A line is shown fully at its start time (so it can be read from then
/// on) while the line before it fades out. The play controller starts, pauses and stops it.
/// </summary>
public class SubtitleDisplayer : Component
{
    /// <summary>The SRT text; null when the song has none.</summary>
    public string? Subtitle;
    public Text? Text;
    public Text? Text2;
    /// <summary>Set by the play controller while the game is paused; the subtitle clock stops.</summary>
    public bool paused;
    /// <summary>The running presentation, if any.</summary>
    public Routine? process;
    /// <summary>Seconds of one fade (0 to 1 in steps of 0.1).</summary>
    public float FadeTime = 0.5f;

    public const string EndedLine = "Subtitles ended";

    /// <summary>
    /// Creates the presenter and its two texts near the top of <paramref name="canvas"/> (between the remaining-time
    /// bar and the strum lines, clear of the health bar and scores), and sends the
    /// parser's error lines to the engine log.
    /// </summary>
    public static SubtitleDisplayer Build(Transform canvas)
    {
        SRTParser.errorLog = Log.Error;
        var root = UIBuild.Rect("Subtitles", canvas, new Vector2(1100, 80));
        root.Anchor(0.5f, 1f).anchoredPosition = new Vector2(0, -50);
        var displayer = root.gameObject.AddComponent<SubtitleDisplayer>();
        displayer.Text = MakeText("Subtitle Text", root);
        displayer.Text2 = MakeText("Subtitle Text 2", root);
        return displayer;
    }

    private static Text MakeText(string name, Transform parent)
    {
        var t = UIBuild.Text(name, parent, "", 28, new Vector2(1100, 80), TextAnchor.MiddleCenter, new Color(1, 1, 1, 0));
        t.rectTransform.Stretch();
        t.shadow = true;
        return t;
    }

    protected override void Awake()
    {
        SRTParser.errorLog = Log.Error;
    }

    /// <summary>(Re)starts the presentation from the beginning of the subtitle text.</summary>
    public void StartSubtitles()
    {
        if (process != null) StopRoutine(process);
        ClearTexts();
        process = StartRoutine(Begin());
    }

    /// <summary>Stops the presentation and clears both texts; fades already running finish on their own.</summary>
    public void StopSubtitles()
    {
        if (process != null) StopRoutine(process);
        process = null;
        ClearTexts();
    }

    private void ClearTexts()
    {
        if (Text != null) Text.text = "";
        if (Text2 != null) Text2.text = "";
    }

    public IEnumerator Begin()
    {
        var current = Text;
        var faded = Text2;
        if (current == null || faded == null)
        {
            Log.Error("The subtitle presenter has no texts to show the subtitles on.");
            yield break;
        }
        Show(current, "", 0f);
        Show(faded, "", 0f);
        current.gameObject.SetActive(true);
        faded.gameObject.SetActive(true);

        var parser = new SRTParser(Subtitle);
        // Room for the longest line now, so that no line grows a buffer in the middle of the song.
        int longest = 0;
        foreach (var b in parser.Subtitles) longest = Math.Max(longest, b.Text.Length);
        if (_shown.Length < longest) _shown = new char[longest];
        current.ReserveCharacters(longest);
        faded.ReserveCharacters(longest);
        // The clock runs from the call that started the presentation, so lines keep to the song's time.
        var clock = new EngineStopwatch();
        clock.Start();
        SubtitleBlock? shown = null;
        while (true)
        {
            if (paused) clock.Stop();
            else clock.Start();
            var block = parser.GetForTime((float)(clock.ElapsedMilliseconds / 1000.0));
            if (block == null)
            {
                Log.Info(EndedLine);
                // Both lines fade out in the late pass, as a replaced line does: no routine or tween in play.
                StartLineFadeOut(current);
                StartLineFadeOut(faded);
                while (_fading[0] != null || _fading[1] != null) yield return null;
                current.gameObject.SetActive(false);
                faded.gameObject.SetActive(false);
                yield break;
            }
            if (!ReferenceEquals(block, shown))
            {
                shown = block;
                (current, faded) = (faded, current);
                Show(current, block.Text, 1f);
                StartLineFadeOut(faded);
            }
            yield return null;
        }
    }

    // The characters shown for the current block; grows to the longest block once.
    private char[] _shown = new char[128];

    // The fade-out of the line that a new line replaces, one per text, run in the late pass: like FadeTextOut, but
    // without a routine and a tween for every line.
    private readonly Text?[] _fading = new Text?[2];
    private readonly Color[] _fadeFrom = new Color[2], _fadeTo = new Color[2];
    private readonly float[] _fadeElapsed = new float[2];

    private int FadeSlot(Text text) => ReferenceEquals(text, Text) ? 0 : 1;

    private void StartLineFadeOut(Text text)
    {
        Tweens.Cancel(text.gameObject);
        int slot = FadeSlot(text);
        _fading[slot] = text;
        _fadeFrom[slot] = text.color;
        _fadeTo[slot] = text.color.WithAlpha(0f);
        _fadeElapsed[slot] = 0f;
    }

    /// <summary>Steps the line fade-outs on the scaled clock after the tweens of the frame, as a tween would; a finished one clears its text.</summary>
    protected override void LateUpdate()
    {
        for (int slot = 0; slot < _fading.Length; slot++)
        {
            var text = _fading[slot];
            if (text == null) continue;
            if (text.isDestroyed) { _fading[slot] = null; continue; }
            _fadeElapsed[slot] += Time.deltaTime;
            float p = FadeTime <= 0 ? 1f : Math.Min(1f, _fadeElapsed[slot] / FadeTime);
            text.color = Color.LerpUnclamped(_fadeFrom[slot], _fadeTo[slot], MathF.Sin(p * MathF.PI / 2));
            if (p < 1f) continue;
            text.text = "";
            _fading[slot] = null;
        }
    }

    /// <summary>Sets a text and its opacity at once, ending any fade still running on it.</summary>
    private void Show(Text text, string line, float alpha)
    {
        Tweens.Cancel(text.gameObject);
        _fading[FadeSlot(text)] = null;
        ShowLines(text, line);
        text.color = text.color.WithAlpha(alpha);
    }

    /// <summary>
    /// Shows a block's text as lines: the CR of each CR LF is dropped and the line end that closes the block is
    /// left out, so files with either line ending draw alike and no blank line shifts the centred text.
    /// </summary>
    private void ShowLines(Text text, string block)
    {
        var lines = block.AsSpan().TrimEnd("\r\n");
        if (_shown.Length < lines.Length) _shown = new char[lines.Length * 2];
        int n = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            char c = lines[i];
            if (c == '\r')
            {
                if (i + 1 < lines.Length && lines[i + 1] == '\n') continue;
                c = '\n';
            }
            _shown[n++] = c;
        }
        text.SetText(_shown.AsSpan(0, n));
    }

    public IEnumerator FadeTextOut(Text text) => Fade(text, text.color.WithAlpha(0f), Ease.OutSine);

    public IEnumerator FadeTextIn(Text text) => Fade(text, text.color.WithAlpha(1f), Ease.InSine);

    /// <summary>Tweens the text's colour to <paramref name="toColor"/> over <see cref="FadeTime"/>; a fade-out clears the text when done.</summary>
    public IEnumerator Fade(Text text, Color toColor, Ease ease)
    {
        bool done = false;
        var tween = Tweens.Color(text.gameObject, () => text.color, c => text.color = c, toColor, FadeTime)
            .SetEase(ease)
            .OnComplete(() =>
            {
                if (ease == Ease.OutSine) text.text = "";
                done = true;
            });
        while (!done && tween.isActive) yield return null;
    }
}
