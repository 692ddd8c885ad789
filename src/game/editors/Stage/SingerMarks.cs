using System.Numerics;
using Tunelark.Gameplay;
using Tunelark.Platform;

namespace Tunelark.Editors;

/// <summary>
/// Where the singers stand in play, shown in the stage editor so a stage can be laid out around them: the first
/// idle picture of the built-in singers, see-through, at their places, and an outline of the play camera's view at
/// the start of a song. They are not stage objects: nothing selects, moves or saves them.
/// </summary>
public sealed class SingerMarks : Component
{
    public const float Transparency = 0.45f;
    public const string MarksLayer = "Handle Lines";

    /// <summary>The marks made, by singer name (tests read them).</summary>
    public readonly Dictionary<string, SpriteRenderer> marks = new(StringComparer.Ordinal);

    public static SingerMarks Build()
    {
        var root = new GameObject("Singer Marks");
        var m = root.AddComponent<SingerMarks>();
        m.Mark(PlaySceneCharacters.OpponentNames[0], CharacterLibrary.LoadCharacter(PlaySceneCharacters.OpponentNames[0]), Song.IdleClip, PlaySceneCharacters.OpponentPosition, 1);
        m.Mark(PlaySceneCharacters.ProtagonistNames[0], CharacterLibrary.LoadProtagonist(PlaySceneCharacters.ProtagonistNames[0]), Song.BoyfriendIdleClip, PlaySceneCharacters.ProtagonistPosition, 1);
        m.Mark(PlaySceneCharacters.DancerName, CharacterLibrary.LoadCharacter(PlaySceneCharacters.DancerName), Song.IdleClip, PlaySceneCharacters.DancerPosition, PlaySceneCharacters.DancerScale);
        m.Outline();
        return m;
    }

    private void Mark(string name, Character? character, string idle, Vector3 place, float placeScale)
    {
        var clip = character?.FindAnimation(idle) ?? (character?.animations.Count > 0 ? character.animations[0] : null);
        if (clip == null || clip.frames.Count == 0 || clip.frames[0] is not { sprite: { } sprite } frame) return;
        var obj = new GameObject(name + " Mark", transform);
        float scale = placeScale * character!.scale;
        obj.transform.position = place + new Vector3(frame.offset * scale, 0);
        obj.transform.localScale = new Vector3(scale, scale, 1);
        var sr = obj.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.color = new Color(1, 1, 1, Transparency);
        // Over the stage's pictures, under the handles.
        sr.sortingLayerName = MarksLayer;
        sr.sortingOrder = -20;
        marks[name] = sr;
    }

    private void Outline()
    {
        float h = PlaySceneBuilder.DefaultGameZoom, w = h * 16f / 9f;
        var colour = new Color(1f, 0.78f, 0.25f, 0.55f);
        void Line(string name, Vector2 a, Vector2 b)
        {
            var lr = new GameObject(name, transform).AddComponent<LineRenderer>();
            lr.startPoint = new Vector3(a, 0);
            lr.endPoint = new Vector3(b, 0);
            lr.startWidth = lr.endWidth = 0.03f;
            lr.startColor = lr.endColor = colour;
            lr.sortingLayerName = MarksLayer;
            lr.sortingOrder = -15;
        }
        Line("View Top", new Vector2(-w, h), new Vector2(w, h));
        Line("View Bottom", new Vector2(-w, -h), new Vector2(w, -h));
        Line("View Left", new Vector2(-w, -h), new Vector2(-w, h));
        Line("View Right", new Vector2(w, -h), new Vector2(w, h));
    }
}
