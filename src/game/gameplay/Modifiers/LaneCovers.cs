using System.Numerics;
using Tunelark.Platform;
using Tunelark.Settings;

namespace Tunelark.Gameplay;

/// <summary>
/// The covers of Hidden and Sudden over the lanes of the strum lines a person plays: Hidden over the end of the
/// travel next to the receptors (notes vanish before they arrive), Sudden over its start (notes appear late). Heights
/// are a share of the travel from the screen's edge to the receptors; the receptors themselves stay in view.
/// </summary>
public sealed class LaneCovers : Component
{
    /// <summary>Room left uncovered around the receptors, world units.</summary>
    public const float ReceptorClearance = 0.6f;
    /// <summary>Width of a cover: the four lanes and a little over.</summary>
    public const float CoverWidth = 4.7f;
    public const int CoverOrder = 10;
    public static readonly Color CoverColor = new(0.03f, 0.03f, 0.06f, 1f);

    /// <summary>Per side (player 1 first): the Hidden cover and the Sudden cover.</summary>
    public readonly SpriteRenderer?[] hidden = new SpriteRenderer?[2], sudden = new SpriteRenderer?[2];

    /// <summary>Builds hidden covers under both strum lines, on the notes layer.</summary>
    public static LaneCovers Build(GameObject owner, Transform playerOneLine, Transform playerTwoLine, int layer)
    {
        var covers = owner.AddComponent<LaneCovers>();
        var white = Sprite.Create(Texture2D.white, 1f);
        for (int side = 0; side < 2; side++)
        {
            var line = side == 0 ? playerOneLine : playerTwoLine;
            covers.hidden[side] = Piece("HiddenCover", line, white, layer);
            covers.sudden[side] = Piece("SuddenCover", line, white, layer);
        }
        return covers;
    }

    private static SpriteRenderer Piece(string name, Transform line, Sprite white, int layer)
    {
        var obj = new GameObject(name, line) { layer = layer };
        var sr = obj.AddComponent<SpriteRenderer>();
        sr.sprite = white;
        sr.color = CoverColor;
        sr.sortingLayerName = "Notes";
        sr.sortingOrder = CoverOrder;
        obj.SetActive(false);
        return sr;
    }

    /// <summary>Shows the covers the modifiers ask for, on the sides a person plays (player 1's in autoplay).</summary>
    public void Apply(PlayModifiers mods)
    {
        bool down = OptionsV2.Downscroll;
        for (int side = 0; side < 2; side++)
        {
            bool human = side == 0 ? !Player.IsPlayerOneComputer || Song.modeOfPlay == 4 : !Player.IsPlayerTwoComputer;
            Place(hidden[side], human ? mods.hiddenPercent : 0, fromReceptor: true, down);
            Place(sudden[side], human ? mods.suddenPercent : 0, fromReceptor: false, down);
        }
    }

    private static void Place(SpriteRenderer? cover, int percent, bool fromReceptor, bool down)
    {
        if (cover == null) return;
        cover.gameObject.SetActive(percent > 0);
        if (percent <= 0) return;
        float span = PlayModifiers.TravelUnits - ReceptorClearance;
        float height = span * percent / 100f;
        // Distance from the receptors (along the way notes come) of the cover's near and far edges.
        float near = fromReceptor ? ReceptorClearance : PlayModifiers.TravelUnits - height;
        float far = fromReceptor ? ReceptorClearance + height : PlayModifiers.TravelUnits + 1f;
        float centre = (near + far) / 2 * (down ? 1 : -1);
        cover.transform.localPosition = new Vector3(0, centre, -0.5f);
        cover.transform.localScale = new Vector3(CoverWidth, far - near, 1);
    }

    /// <summary>The covered stretch of one side's travel as distances from the receptors (for tests): Hidden's, then Sudden's; (0, 0) when off.</summary>
    public (float near, float far) Covered(int side, bool hiddenCover)
    {
        var c = hiddenCover ? hidden[side] : sudden[side];
        if (c == null || !c.gameObject.activeSelf) return (0, 0);
        float y = MathF.Abs(c.transform.localPosition.Y), h = c.transform.localScale.Y;
        return (y - h / 2, y + h / 2);
    }
}
