using System.Globalization;
using Tunelark.Content;
using Tunelark.Platform;
using Tunelark.Platform.UI;
using Tunelark.Settings;

namespace Tunelark.Gameplay;

/// <summary>
/// Shown after a song that a person played: score, accuracy, best combo, the counts of each rating and of misses, a
/// histogram of every judged hit's timing with its mean and spread, the button that moves the input offset by the
/// mean, and the same play rescored under a trial input offset beside the real figures. Enter continues to where the
/// song's end goes; Retry plays the song again.
/// </summary>
public sealed class ResultsScreen : Component
{
    public static ResultsScreen? instance;

    [ResetAtBoot]
    internal static void ResetStatics() => instance = null;

    /// <summary>Seconds between two rescorings while the trial offset is being dragged.</summary>
    public float rescoreIntervalSeconds = 0.1f;
    /// <summary>Trial offsets the slider offers either way, ms.</summary>
    public const float TrialRangeMs = 200f;

    public GameObject? window;
    public Text? titleText, realText, timingText, trialText, offsetStatusText;
    /// <summary>Player 2's figures beside player 1's when two people played; hidden otherwise.</summary>
    public Text? realTextTwo;
    /// <summary>The histogram's key: this play against the rescored play, or player 1 against player 2.</summary>
    public Text? legendText;
    public Image[] realBars = Array.Empty<Image>();
    public Image[] trialBars = Array.Empty<Image>();
    /// <summary>Canvas height of the tallest bar.</summary>
    public float barMaxHeight = 150f;
    public Button? useOffsetButton, retryButton, continueButton;
    public Text? useOffsetLabel;
    public Slider? trialSlider;
    public InputField? trialField;
    /// <summary>The grade, modifiers and last plays' accuracy in the corner.</summary>
    public ResultsGrade? grade;

    /// <summary>The play's figures: the one player's, or player 1's when two people played.</summary>
    public PlaySummary? real { get; private set; }
    /// <summary>Player 2's own figures when two people played, otherwise none.</summary>
    public PlaySummary? realTwo { get; private set; }
    public PlaySummary? trial { get; private set; }
    public PlaySummary? trialTwo { get; private set; }
    public bool twoPlayers => _playerOne && _playerTwo;
    public float trialOffsetMs { get; private set; }
    /// <summary>The input offset the play was judged with, and the one "Use as input offset" would store.</summary>
    public float playedInputOffset { get; private set; }
    public float suggestedInputOffset { get; private set; }

    private ReplayRecord? _record;
    private string? _chart;
    private bool _playerOne, _playerTwo;
    private Action? _continue, _retry;
    private bool _rescorePending;
    private float _sinceRescore;

    public bool isShown => window != null && window.activeSelf;
    /// <summary>The figures shown are a replay's; Retry then plays the song itself, with the player's own options.</summary>
    public bool wasReplay { get; private set; }

    protected override void Awake()
    {
        instance = this;
        window?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Shows the figures of a play; <paramref name="onContinue"/> and <paramref name="onRetry"/> leave the screen.</summary>
    public void Show(WeekSong song, int mode, PlayerStat one, PlayerStat two, IReadOnlyList<JudgedHit> hits, ReplayRecord? record,
        float inputOffsetMs, Action onContinue, Action onRetry, bool replay = false)
    {
        wasReplay = replay;
        _playerOne = mode is 1 or 3;
        _playerTwo = mode is 2 or 3;
        _record = record == null ? null : PlayedPart(record, Song.instance?.SongClockMs ?? 0);
        _chart = song.chart;
        _continue = onContinue;
        _retry = onRetry;
        playedInputOffset = inputOffsetMs;
        // Two people each get their own figures; the input offset is the machine's, so its suggestion takes every hit.
        real = PlaySummary.Of(one, two, hits, _playerOne, !twoPlayers && _playerTwo);
        realTwo = twoPlayers ? PlaySummary.Of(one, two, hits, false, true) : null;
        var all = twoPlayers ? PlaySummary.Of(one, two, hits, true, true) : real;
        suggestedInputOffset = Math.Clamp((float)Math.Round(inputOffsetMs + all.meanErrorMs, 1, MidpointRounding.AwayFromZero), -OffsetSettings.LimitMs, OffsetSettings.LimitMs);
        if (titleText != null) Menus.TextFit.Plain(titleText, song.songName, replay ? "Replay results: " : "Results: ");
        LayOutColumns();
        if (realText != null) realText.text = twoPlayers ? DescribeNarrow("Player 1", real, inputOffsetMs) : Describe("This play", real, inputOffsetMs);
        if (realTextTwo != null)
        {
            realTextTwo.text = realTwo == null ? "" : DescribeNarrow("Player 2", realTwo, inputOffsetMs);
            realTextTwo.gameObject.SetActive(realTwo != null);
        }
        if (timingText != null)
        {
            timingText.text = realTwo == null
                ? TimingLine("", real)
                : TimingLine("Player 1: ", real) + "      " + TimingLine("Player 2: ", realTwo);
        }
        if (legendText != null)
        {
            legendText.text = twoPlayers
                ? "<color=#FFC740>gold</color>: player 1   <color=#73CCFF>blue</color>: player 2"
                : "<color=#FFC740>gold</color>: this play   <color=#73CCFF>blue</color>: rescored";
        }
        bool canSuggest = all.timedHits > 0;
        if (useOffsetButton != null) useOffsetButton.interactable = canSuggest;
        if (useOffsetLabel != null)
            useOffsetLabel.text = "Use as input offset: " + OffsetSettings.Format(inputOffsetMs) + " → " + OffsetSettings.Format(suggestedInputOffset) + " ms";
        if (offsetStatusText != null) offsetStatusText.text = "";
        bool canRescore = record != null;
        trialSlider?.gameObject.SetActive(canRescore);
        trialField?.gameObject.SetActive(canRescore);
        SetTrialOffset(canRescore ? inputOffsetMs : 0, true);
        grade?.Show(song, mode, real.accuracy);
        window?.SetActive(true);
        continueButton?.Select();
    }

    /// <summary>
    /// The record as far as the song was played: a song left early from the pause screen is rescored up to where it
    /// stopped, not to the end of its music, where every note never reached would count as a miss.
    /// </summary>
    internal static ReplayRecord PlayedPart(ReplayRecord record, float playedMs)
    {
        if (playedMs <= 0 || record.songLengthMs <= 0 || playedMs >= record.songLengthMs) return record;
        if (!Json.TryDeserialize(Json.Serialize(record), out ReplayRecord? copy, out _) || copy == null) return record;
        copy.songLengthMs = playedMs;
        return copy;
    }

    /// <summary>Two columns (this play, rescored) for one player; three (player 1, player 2, rescored) for two.</summary>
    private void LayOutColumns()
    {
        float width = twoPlayers ? 360 : 540;
        void Place(Text? t, float x)
        {
            if (t == null) return;
            t.rectTransform.sizeDelta = new System.Numerics.Vector2(width, t.rectTransform.sizeDelta.Y);
            t.rectTransform.anchoredPosition = new System.Numerics.Vector2(x, t.rectTransform.anchoredPosition.Y);
        }
        Place(realText, 40);
        Place(realTextTwo, 400);
        Place(trialText, twoPlayers ? 760 : 600);
    }

    private static string TimingLine(string who, PlaySummary s) => s.timedHits == 0
        ? who + "No timed hits"
        : string.Format(CultureInfo.InvariantCulture, "{0}Mean {1}   Spread {2:0.0} ms   ({3} hits)", who, s.MeanInWords(), s.spreadMs, s.timedHits);

    private static string Describe(string heading, PlaySummary s, float offsetMs) => string.Format(CultureInfo.InvariantCulture,
        "{0} (input offset {1} ms)\nScore {2}\nAccuracy {3:0.00}%\nMax combo {4}\n{5}\n{6}",
        heading, OffsetSettings.Format(offsetMs), s.score, s.accuracy, s.maxCombo, s.CountsText(), s.DroppedText());

    /// <summary>A player's figures in a narrow column: the counts take two lines.</summary>
    private static string DescribeNarrow(string heading, PlaySummary s, float offsetMs) => string.Format(CultureInfo.InvariantCulture,
        "{0} (input offset {1} ms)\nScore {2}\nAccuracy {3:0.00}%\nMax combo {4}\nSick {5}   Good {6}   Bad {7}\nShit {8}   Miss {9}\n{10}",
        heading, OffsetSettings.Format(offsetMs), s.score, s.accuracy, s.maxCombo, s.sicks, s.goods, s.bads, s.shits, s.misses, s.DroppedText());

    /// <summary>Moves the stored input offset by the mean timing error, and rescores the play under it.</summary>
    public void UseAsInputOffset()
    {
        if (real == null || real.timedHits + (realTwo?.timedHits ?? 0) == 0) return;
        OffsetSettings.Store(OffsetSettings.InputKey, suggestedInputOffset);
        Player.inputOffset = suggestedInputOffset;
        if (offsetStatusText != null) offsetStatusText.text = "Input offset set to " + OffsetSettings.Format(suggestedInputOffset) + " ms";
        // The button now says the offset is in force, and has nothing more to do.
        if (useOffsetLabel != null) useOffsetLabel.text = "Input offset in force: " + OffsetSettings.Format(suggestedInputOffset) + " ms";
        if (useOffsetButton != null) useOffsetButton.interactable = false;
        SetTrialOffset(suggestedInputOffset, true);
        // Done with that button: Enter goes on again.
        continueButton?.Select();
    }

    /// <summary>Rescores the play under a trial input offset (at once, or on the next rescoring tick while dragging).</summary>
    public void SetTrialOffset(float offsetMs, bool now = false)
    {
        trialOffsetMs = Math.Clamp(offsetMs, -OffsetSettings.LimitMs, OffsetSettings.LimitMs);
        trialSlider?.SetValueWithoutNotify(Math.Clamp(trialOffsetMs, -TrialRangeMs, TrialRangeMs));
        trialField?.SetTextWithoutNotify(OffsetSettings.FieldText(trialOffsetMs));
        _rescorePending = true;
        if (now) Rescore();
    }

    public void OnTrialFieldEdited(string text)
    {
        if (OffsetSettings.TryParse(text, out float v)) SetTrialOffset(v, true);
        else trialField?.SetTextWithoutNotify(OffsetSettings.FieldText(trialOffsetMs));
    }

    public void OnTrialSliderMoved(float value) => SetTrialOffset(value);

    private void Rescore()
    {
        _rescorePending = false;
        _sinceRescore = 0;
        trial = trialTwo = null;
        if (_record != null && _chart != null)
        {
            var judged = ReplayJudge.Judge(_chart, _record, trialOffsetMs, Player.safeZoneOffset);
            if (judged != null)
            {
                trial = PlaySummary.Of(judged.playerOne, judged.playerTwo, judged.hits, _playerOne, !twoPlayers && _playerTwo);
                if (twoPlayers) trialTwo = PlaySummary.Of(judged.playerOne, judged.playerTwo, judged.hits, false, true);
            }
        }
        if (trialText != null)
        {
            trialText.text = trial == null ? (_record == null ? "" : "This play cannot be rescored.")
                : trialTwo == null ? Describe("Rescored", trial, trialOffsetMs)
                : string.Format(CultureInfo.InvariantCulture, "Rescored (input offset {0} ms)\n{1}\n{2}",
                    OffsetSettings.Format(trialOffsetMs), Brief("Player 1", trial), Brief("Player 2", trialTwo));
        }
        DrawBars();
    }

    private static string Brief(string who, PlaySummary s) => string.Format(CultureInfo.InvariantCulture,
        "{0}: score {1}\n   {2:0.00}%, max combo {3}, miss {4} ({5} hold ends)", who, s.score, s.accuracy, s.maxCombo, s.misses, s.droppedHoldEnds);

    /// <summary>One player: this play's bars (gold) beside the rescored ones (blue). Two players: player 1's beside player 2's.</summary>
    private void DrawBars()
    {
        var second = twoPlayers ? realTwo : trial;
        int max = 1;
        for (int i = 0; i < PlaySummary.BinCount; i++)
        {
            if (real != null) max = Math.Max(max, real.histogram[i]);
            if (second != null) max = Math.Max(max, second.histogram[i]);
        }
        SetBars(realBars, real, max);
        SetBars(trialBars, second, max);
    }

    private void SetBars(Image[] bars, PlaySummary? s, int max)
    {
        for (int i = 0; i < bars.Length; i++)
        {
            int count = s != null && i < s.histogram.Length ? s.histogram[i] : 0;
            var rt = bars[i].rectTransform;
            rt.sizeDelta = new System.Numerics.Vector2(rt.sizeDelta.X, count == 0 ? 0 : Math.Max(2f, barMaxHeight * count / max));
            bars[i].enabled = count > 0;
        }
    }

    public void Continue()
    {
        if (!isShown) return;
        window!.SetActive(false);
        var next = _continue;
        _continue = _retry = null;
        next?.Invoke();
    }

    public void Retry()
    {
        if (!isShown) return;
        window!.SetActive(false);
        var again = _retry;
        _continue = _retry = null;
        again?.Invoke();
    }

    protected override void Update()
    {
        if (!isShown) return;
        if (_rescorePending)
        {
            _sinceRescore += Time.unscaledDeltaTime;
            if (_sinceRescore >= rescoreIntervalSeconds) Rescore();
        }
        bool typing = EventSystem.current?.currentSelectedGameObject?.GetComponent<ITextEditing>() is { isEditing: true };
        if (typing) return;
        // Enter continues unless it is pressing another button of the screen.
        var selected = EventSystem.current?.currentSelectedGameObject;
        bool onOtherButton = selected != null && continueButton != null && selected != continueButton.gameObject && selected.GetComponent<Button>() != null;
        if (!onOtherButton && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))) Continue();
        // Escape (or the pad's back button) leaves the way Continue does, from anywhere on the screen.
        else if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(EventSystem.PadBack)) Continue();
    }
}
