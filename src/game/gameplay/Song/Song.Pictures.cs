using Tunelark.Animation;
using Tunelark.Platform;
using Tunelark.Platform.Animation;
using Tunelark.Platform.UI;

namespace Tunelark.Gameplay;

/// <summary>
/// The pictures of the play scene are decoded and uploaded while the loading overlay still covers the screen, so
/// no frame of play waits for one, and their uploaded copies are given back when the scene is left. Two kinds are
/// left out, to keep the device's memory to what the song shows: the death figure's frames, decoded on workers when
/// a death starts (play has stopped then, and each frame is ready long before the clip reaches it), and the miss
/// poses of a side the computer plays, which never misses.
/// </summary>
public partial class Song
{
    private readonly HashSet<Texture2D> _preparedPictures = new(ReferenceEqualityComparer.Instance);
    private readonly List<(string state, Texture2D texture)> _deathPictures = new();

    /// <summary>
    /// Prepares every picture the loaded scenes can show while the song plays: sprites, images, the frames of every
    /// flip-book clip and of every state an animator can play; the death figure's frames are only listed, for
    /// <see cref="DecodeDeathPictures"/>.
    /// </summary>
    public int PreparePictures()
    {
        int before = _preparedPictures.Count;
        foreach (var r in SceneManager.FindAll<SpriteRenderer>(true)) Prepare(r.sprite);
        foreach (var i in SceneManager.FindAll<Image>(true)) Prepare(i.sprite);
        foreach (var player in SceneManager.FindAll<FlipBookPlayer>(true))
        {
            bool neverMisses = (player == boyfriendAnimator && Player.IsPlayerOneComputer) || (player == opponentAnimator && Player.IsPlayerTwoComputer);
            foreach (var clip in player.spriteAnimations)
            {
                if (clip == null || (neverMisses && clip.animationName.EndsWith(MissSuffix, StringComparison.Ordinal))) continue;
                foreach (var frame in clip.frames) Prepare(frame?.sprite);
            }
        }
        foreach (var animator in SceneManager.FindAll<Animator>(true))
        {
            var controller = animator.runtimeAnimatorController;
            if (controller?.stateSource is not { } states) continue;
            bool death = animator == deadBoyfriendAnimator;
            foreach (var state in states.states)
                foreach (var frame in controller.ClipFor(state).frames)
                {
                    if (!death) Prepare(frame.sprite);
                    else if (frame.sprite?.texture is { } t && !_preparedPictures.Contains(t)) _deathPictures.Add((state.name, t));
                }
        }
        Prepare(protagonist?.portrait); Prepare(protagonist?.portraitDead);
        Prepare(enemy?.portrait); Prepare(enemy?.portraitDead);
        Prepare(sickSprite); Prepare(goodSprite); Prepare(badSprite); Prepare(shitSprite);
        Prepare(holdNoteSprite); Prepare(holdNoteEnd); Prepare(holdNoteSpriteOutline); Prepare(holdNoteEndOutline);
        return _preparedPictures.Count - before;
    }

    /// <summary>
    /// Starts decoding the frames of the death figure's state <paramref name="state"/> on workers, in the order the
    /// clip plays them; each is uploaded when first drawn.
    /// </summary>
    private void DecodeDeathPictures(string state)
    {
        foreach (var (s, t) in _deathPictures)
            if (string.Equals(s, state, StringComparison.Ordinal)) t.DecodeAhead();
    }

    private long _decodedSinceCollection;

    private void Prepare(Sprite? sprite)
    {
        if (sprite?.texture is not { } t || !_preparedPictures.Add(t)) return;
        // Only a window decodes and uploads here; a headless run keeps its pictures as they are.
        bool decodes = !t.hasPixelsInMemory && !Engine.isHeadless;
        t.Prepare();
        if (!decodes) return;
        // Each decode leaves its file bytes and pixels behind; giving that back every few pictures keeps the heap
        // from growing by the size of every picture the scene shows.
        _decodedSinceCollection += (long)t.width * t.height * 4;
        if (_decodedSinceCollection < CollectEveryBytes) return;
        _decodedSinceCollection = 0;
        LoadedMemory.Sweep();
    }

    /// <summary>Decoded bytes between two collections while the pictures are prepared.</summary>
    private const long CollectEveryBytes = 2L << 20;

    /// <summary>Gives back the uploaded copies of the scene's pictures; a picture drawn again later is uploaded again.</summary>
    private void ReleasePictures()
    {
        foreach (var t in _preparedPictures) t.ReleaseFromDevice();
        _preparedPictures.Clear();
        foreach (var (_, t) in _deathPictures) t.ReleaseFromDevice();
        _deathPictures.Clear();
    }
}
