using System.Numerics;
using Newtonsoft.Json;
using Tunelark.Animation;
using Tunelark.Platform;

namespace Tunelark.Gameplay;

/// <summary>
/// A singer on the stage: its clips, size, floating motion, camera offset, health-bar portraits and colour.
/// The stored fields are written in declaration order by the character editor; clips and pictures never are.
/// </summary>
public class Character
{
    /// <summary>Display name (rich presence).</summary>
    public string characterName = "";
    [JsonIgnore] public List<SpriteAnimation> animations = new();
    /// <summary>The opponent ignores every pose request made through <c>EnemyPlayAnimation</c>.</summary>
    public bool idleOnly;
    /// <summary>The opponent bobs up and down.</summary>
    public bool doesFloat;
    /// <summary>Local y the bob moves to.</summary>
    public float floatToOffset;
    /// <summary>Seconds for one half of the bob.</summary>
    public float floatSpeed;
    public float scale = 1f;
    /// <summary>Where the stage camera stands relative to the figure when it follows it; z is forced to -10 when applied.</summary>
    public Vector3 cameraOffset = new(2f, 6f, -10f);
    [JsonIgnore] public Sprite? portrait;
    [JsonIgnore] public Sprite? portraitDead;
    /// <summary>Size of the health icon (canvas units).</summary>
    public Vector2 portraitSize;
    public Color healthColor = new(1f, 0f, 0f, 1f);
    /// <summary>Object name of the stored record (kept for the editor's file form).</summary>
    public string name = "";
    public int hideFlags;

    /// <summary>The clip called <paramref name="clipName"/>, or null.</summary>
    public SpriteAnimation? FindAnimation(string clipName)
    {
        for (int i = 0; i < animations.Count; i++)
            if (string.Equals(animations[i].animationName, clipName, StringComparison.Ordinal)) return animations[i];
        return null;
    }

    public override string ToString() => characterName;
}
