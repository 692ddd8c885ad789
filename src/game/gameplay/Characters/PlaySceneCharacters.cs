using System.Numerics;
using Tunelark.Animation;
using Tunelark.Platform;
using Tunelark.Platform.Animation;

namespace Tunelark.Gameplay;

/// <summary>
/// Builds the figures of the play scene: the opponent on the left, the protagonist on the right, the dancer between
/// them slightly behind, all standing on the stage floor, and the death figure (hidden until a death). Each figure
/// is a placement object (moved by story stages) holding the figure object (followed by the camera, bobbed by a
/// floating opponent) holding the picture with its player (moved by the frames' offsets and scaled by the character).
/// </summary>
public static class PlaySceneCharacters
{
    public const string OpponentPlacementName = "Player Two";
    public const string ProtagonistPlacementName = "Player One";
    public const string DancerPlacementName = "Girlfriend Spot";
    public const string DeathFigureName = "Dead Boyfriend";

    public static readonly string[] OpponentNames = { "vandrel", "mira" };
    public static readonly string[] ProtagonistNames = { "lark" };
    public const string DancerName = "wren";

    public static readonly Vector3 OpponentPosition = new(-4f, -3f, 0f);
    public static readonly Vector3 ProtagonistPosition = new(4f, -3f, 0f);
    public static readonly Vector3 DancerPosition = new(0f, -2.55f, 0f);
    public const float DancerScale = 0.9f;
    /// <summary>Sorting layer of the figures, between the stage's background and foreground pictures.</summary>
    public const string FiguresLayer = "Characters";

    /// <summary>The objects made by <see cref="Build"/>.</summary>
    public sealed class Figures
    {
        public GameObject opponentPlacement = null!, protagonistPlacement = null!, dancerPlacement = null!;
        public GameObject opponentObject = null!, boyfriendObject = null!, girlfriendObject = null!;
        /// <summary>The death figure's root; it takes the protagonist's place and scale at a death.</summary>
        public GameObject deadBoyfriend = null!;
        public Animator deadBoyfriendAnimator = null!;
    }

    /// <summary>
    /// Creates the figures under <paramref name="stageRoot"/>, fills the song's character tables from the built-in
    /// characters, presets vandrel and lark, and points <paramref name="follower"/> (when given) at the two singers.
    /// </summary>
    public static Figures Build(Song song, Transform stageRoot, CameraMovement? follower = null)
    {
        var figures = new Figures();

        figures.opponentPlacement = Placement(OpponentPlacementName, stageRoot, OpponentPosition);
        figures.opponentObject = new GameObject("Opponent", figures.opponentPlacement.transform);
        song.opponentObject = figures.opponentObject;
        song.opponentAnimator = Picture("Opponent Sprite", figures.opponentObject.transform, 2);

        figures.protagonistPlacement = Placement(ProtagonistPlacementName, stageRoot, ProtagonistPosition);
        figures.boyfriendObject = new GameObject("Boyfriend", figures.protagonistPlacement.transform);
        song.boyfriendObject = figures.boyfriendObject;
        song.boyfriendAnimator = Picture("Boyfriend Sprite", figures.boyfriendObject.transform, 3);

        figures.dancerPlacement = Placement(DancerPlacementName, stageRoot, DancerPosition);
        figures.dancerPlacement.transform.localScale = new Vector3(DancerScale, DancerScale, 1f);
        figures.girlfriendObject = new GameObject("Girlfriend", figures.dancerPlacement.transform);
        song.girlfriendObject = figures.girlfriendObject;
        song.girlfriendAnimator = Picture("Girlfriend Sprite", figures.girlfriendObject.transform, 1);

        figures.deadBoyfriend = new GameObject(DeathFigureName, stageRoot);
        figures.deadBoyfriend.transform.localPosition = ProtagonistPosition;
        var deadPicture = new GameObject("Dead Boyfriend Sprite", figures.deadBoyfriend.transform);
        var deadRenderer = deadPicture.AddComponent<SpriteRenderer>();
        deadRenderer.sortingLayerName = FiguresLayer;
        deadRenderer.sortingOrder = 10;
        figures.deadBoyfriendAnimator = deadPicture.AddComponent<Animator>();
        song.deadBoyfriendAnimator = figures.deadBoyfriendAnimator;
        song.deadBoyfriend = figures.deadBoyfriend;
        figures.deadBoyfriend.SetActive(false);

        FillTables(song);

        var dancer = CharacterLibrary.LoadCharacter(DancerName);
        if (dancer != null && song.girlfriendAnimator != null)
        {
            // The dancer starts on her loop; the beat dance takes over once a song runs.
            var clips = new List<SpriteAnimation>(dancer.animations);
            var loop = dancer.FindAnimation(Song.GirlfriendDanceLoop);
            if (loop != null)
            {
                clips.Remove(loop);
                clips.Insert(0, loop);
            }
            song.girlfriendAnimator.spriteAnimations = clips;
        }

        if (follower != null)
        {
            follower.playerOne = figures.boyfriendObject.transform;
            follower.playerTwo = figures.opponentObject.transform;
        }
        song.ApplyPresets(follower);
        return figures;
    }

    /// <summary>Fills the opponent and protagonist tables with the built-in characters that load; presets vandrel and lark.</summary>
    public static void FillTables(Song song)
    {
        var names = new List<string>();
        var records = new List<Character>();
        foreach (var n in OpponentNames)
        {
            var c = CharacterLibrary.LoadCharacter(n);
            if (c == null) continue;
            names.Add(n);
            records.Add(c);
        }
        song.characterNames = names.ToArray();
        song.characters = records.ToArray();

        var pNames = new List<string>();
        var pRecords = new List<Protagonist>();
        foreach (var n in ProtagonistNames)
        {
            var p = CharacterLibrary.LoadProtagonist(n);
            if (p == null) continue;
            pNames.Add(n);
            pRecords.Add(p);
        }
        song.protagonistNames = pNames.ToArray();
        song.protagonists = pRecords.ToArray();

        song.enemy = records.Count > 0 ? records[0] : null;
        song.protagonist = pRecords.Count > 0 ? pRecords[0] : null;
        song.PresetChosenCharacters();
    }

    private static GameObject Placement(string name, Transform parent, Vector3 position)
    {
        var obj = new GameObject(name, parent);
        obj.transform.localPosition = position;
        return obj;
    }

    private static SpriteAnimator Picture(string name, Transform parent, int sortingOrder)
    {
        var obj = new GameObject(name, parent);
        var r = obj.AddComponent<SpriteRenderer>();
        r.sortingLayerName = FiguresLayer;
        r.sortingOrder = sortingOrder;
        return obj.AddComponent<SpriteAnimator>();
    }
}
