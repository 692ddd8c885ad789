/*
 * Keeps the layers of a receptor on one animation and tints them with the lane's colour while they
 * are not "Normal". Play starts a countdown when the game runs the side, and Update counts it down
 * and calls Play again to return to "Normal".
 */
using Tunelark.Animation;
using Tunelark.Platform;

namespace Tunelark.Gameplay;

/// <summary>A receptor of the strum line: its layered pictures play "Normal", "Pressed" or "Activated" together.</summary>
public sealed class NoteAnimator : Component
{
    public SpriteAnimator[] animators = Array.Empty<SpriteAnimator>();
    public float autoPlayPressTime = 0.15f;
    public bool forPlayerOne;
    public float _autoPlayCurrentPressTime;

    public void Play(string animationName, int type)
    {
        var song = Song.instance;
        bool normal = animationName == "Normal";
        Color tint = Color.white;
        if (!normal && song != null)
        {
            var colours = forPlayerOne ? song.player1NoteColors : song.player2NoteColors;
            // A type outside the colour array leaves the layers white.
            if (type >= 0 && type < colours.Length) tint = colours[type];
        }
        for (int i = 0; i < animators.Length; i++)
        {
            var a = animators[i];
            if (a == null) continue;
            a.Play(animationName);
            if (a.spriteRenderer != null) a.spriteRenderer.color = tint;
        }
        // Each new hit restarts the countdown: a second one 0.1 s after the first holds the
        // receptor until 0.25 s.
        if (!normal && RunsOnItsOwn) _autoPlayCurrentPressTime = autoPlayPressTime;
    }

    /// <summary>Receptors of a side the game plays return to "Normal" by themselves.</summary>
    private bool RunsOnItsOwn =>
        Player.demoMode || (!forPlayerOne && !Player.playAsEnemy) || (forPlayerOne && Player.playAsEnemy && !Player.twoPlayers);

    protected override void Update()
    {
        if (!(Player.demoMode || (!forPlayerOne && !Player.playAsEnemy) || (forPlayerOne && Player.playAsEnemy))) return;
        _autoPlayCurrentPressTime -= Time.deltaTime;
        if (_autoPlayCurrentPressTime <= 0 && animators.Length > 0 && animators[0] != null)
        {
            // The first layer speaks for all. The countdown keeps falling below zero, so this
            // check stops "Normal" restarting every frame.
            var current = animators[0].CurrentAnimation;
            if (current == null || current.animationName != "Normal") Play("Normal", 0);
        }
    }
}
