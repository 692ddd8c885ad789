using System.Numerics;
using Tunelark.Platform;

namespace Tunelark.Gameplay;

/// <summary>
/// The pictures of play that are drawn together — arrows, receptors, hold pieces and ends, ratings — packed into
/// one atlas the first time the play scene is built, so that the note camera draws them from one texture. Each
/// arrow is baked with its outline into one picture, so a note is one sprite. A picture missing from the atlas
/// falls back to its own file.
/// </summary>
public static class PlayPictures
{
    public static readonly string[] Lanes = { "left", "down", "up", "right" };
    /// <summary>Receptor animation frames looked for per kind.</summary>
    public const int MaxReceptorFrames = 8;
    public static Vector2 HoldPivot => PlaySceneBuilder.HoldPivot;
    /// <summary>Nine-slice borders of a hold end (left, bottom, right, top pixels).</summary>
    public static readonly Vector4 HoldEndBorder = new(0, 24, 0, 24);

    private static SpriteAtlas? _atlas;

    public static SpriteAtlas atlas => _atlas ??= Build();

    private static SpriteAtlas Build()
    {
        var entries = new List<SpriteAtlas.Entry>();
        void Add(string name, string? overlay = null, Vector2? pivot = null, Vector4 border = default)
        {
            if (!Assets.Exists($"ui/{name}.png")) return;
            entries.Add(new SpriteAtlas.Entry(name, Assets.PathOf($"ui/{name}.png"), overlay != null && Assets.Exists($"ui/{overlay}.png") ? Assets.PathOf($"ui/{overlay}.png") : null, pivot, 100f, border));
        }
        foreach (var lane in Lanes)
        {
            Add($"arrow-{lane}", $"arrow-{lane}-outline");
            Add($"receptor-{lane}-normal");
            for (int i = 0; i < MaxReceptorFrames; i++)
            {
                Add($"receptor-{lane}-pressed-{i}");
                Add($"receptor-{lane}-activated-{i}");
            }
        }
        Add("hold-piece", pivot: HoldPivot);
        Add("hold-piece-outline", pivot: HoldPivot);
        Add("hold-end", pivot: HoldPivot, border: HoldEndBorder);
        Add("hold-end-outline", pivot: HoldPivot, border: HoldEndBorder);
        foreach (var r in new[] { "sick", "good", "bad", "shit" }) Add($"rating-{r}");
        return SpriteAtlas.Build("play", entries);
    }

    /// <summary>The picture "ui/<paramref name="name"/>.png" from the atlas, else from its own file.</summary>
    public static Sprite? Get(string name, Vector2? pivot = null, Vector4 border = default) =>
        atlas.Get(name) ?? Assets.LoadSprite($"ui/{name}.png", pivot, 100f, border);

    /// <summary>Whether <paramref name="name"/> exists as a play picture.</summary>
    public static bool Exists(string name) => atlas.Get(name) != null || Assets.Exists($"ui/{name}.png");
}
