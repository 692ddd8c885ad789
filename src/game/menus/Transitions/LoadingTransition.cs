using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Menus;

/// <summary>
/// The loading overlay: one object for the whole run that covers the screen with a dissolve and a loading text
/// while a scene is left (<see cref="Show"/>, which then runs the action that loads the next scene) and uncovers
/// it when the next scene is ready (<see cref="Hide"/>).
/// </summary>
public sealed class LoadingTransition : Component
{
    public static LoadingTransition? instance;

    [ResetAtBoot]
    internal static void ResetStatics() => instance = null;

    public DissolveEffect? transitionEffect;
    public Text? loadingText;
    public bool toggled;

    /// <summary>Seconds of the loading text's fade.</summary>
    public float textFadeSeconds = 0.5f;
    /// <summary>Seconds between the text being shown and the action.</summary>
    public float holdSeconds = 0.5f;

    private Tween? _running;

    protected override void Awake()
    {
        if (instance != null && !instance.isDestroyed)
        {
            GameObject.DestroyImmediate(gameObject);
            return;
        }
        instance = this;
        GameObject.DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private float effectDuration => transitionEffect?.duration ?? 0f;

    /// <summary>Covers the screen, then runs <paramref name="action"/>; ignored while already shown.</summary>
    public void Show(Action action)
    {
        if (toggled) return;
        toggled = true;
        Tweens.Cancel(_running);
        transitionEffect?.Show();
        _running = Tweens.Value(new Color(0, 0, 0, 0), new Color(1, 1, 1, 1), textFadeSeconds, SetTextColor, gameObject)
            .SetDelay(effectDuration)
            .SetUnscaled()
            .OnComplete(() => _running = Tweens.DelayedCall(holdSeconds, () => RunAction(action), gameObject).SetUnscaled());
    }

    /// <summary>Uncovers the screen; ignored while hidden.</summary>
    public void Hide()
    {
        if (!toggled) return;
        toggled = false;
        Tweens.Cancel(_running);
        _running = Tweens.Value(new Color(1, 1, 1, 1), new Color(0, 0, 0, 0), textFadeSeconds, SetTextColor, gameObject)
            .SetDelay(effectDuration)
            .SetUnscaled()
            .OnComplete(() => transitionEffect?.Hide());
    }

    private void SetTextColor(Color c)
    {
        if (loadingText != null) loadingText.color = c;
    }

    private static void RunAction(Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Shows the overlay and loads a scene, replacing the current ones; without an overlay it loads at once.</summary>
    public static void LoadScene(string sceneName)
    {
        if (instance != null && !instance.isDestroyed) instance.Show(() => SceneManager.LoadScene(sceneName));
        else SceneManager.LoadScene(sceneName);
    }

    /// <summary>Builds the overlay object; every scene builder calls this, and copies after the first remove themselves.</summary>
    public static void Build()
    {
        // The interface sounds live for the run like the overlay, and every scene builder comes through here.
        MenuSounds.Ensure();
        var canvas = UIBuild.Canvas("LoadingTransition", sortingOrder: 1000);
        var effectRt = UIBuild.Fill("Dissolve", canvas.transform);
        var effect = effectRt.gameObject.AddComponent<DissolveEffect>();
        effect.color = new Color(0.05f, 0.04f, 0.1f, 1f);
        effect.duration = 0.6f;
        var text = UIBuild.Text("LoadingText", canvas.transform, "Loading...", 40, new System.Numerics.Vector2(500, 80), TextAnchor.LowerRight, new Color(0, 0, 0, 0));
        text.rectTransform.Anchor(1, 0).anchoredPosition = new System.Numerics.Vector2(-40, 30);
        text.shadow = true;
        var lt = canvas.gameObject.AddComponent<LoadingTransition>();
        lt.transitionEffect = effect;
        lt.loadingText = text;
    }
}
