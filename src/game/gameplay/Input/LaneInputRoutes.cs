namespace Tunelark.Gameplay;

/// <summary>One lane input source and the side it plays.</summary>
public struct LaneInputRoute
{
    public LaneInputSource source;
    public bool playerOne;

    public LaneInputRoute(LaneInputSource source, bool playerOne)
    {
        this.source = source;
        this.playerOne = playerOne;
    }
}

/// <summary>
/// Which lane inputs play which side in each mode, in the order they are read every frame. Two players on one
/// keyboard sit as their strum lines do: player 2's line on the left takes the left-hand keys (the primary
/// bindings, A S W D at first run), player 1's on the right the arrows (the secondary bindings) and the on-screen
/// arrows. On a touch screen player 1 plays the on-screen arrows and player 2 the secondary keys.
/// </summary>
public static class LaneInputRoutes
{
    private static readonly LaneInputRoute[] None = Array.Empty<LaneInputRoute>();
    private static readonly LaneInputRoute[] Protagonist = { new(LaneInputSource.Arrow, true), new(LaneInputSource.Secondary, true) };
    private static readonly LaneInputRoute[] Opponent = { new(LaneInputSource.Secondary, false), new(LaneInputSource.Primary, false) };
    private static readonly LaneInputRoute[] TwoOnTouch = { new(LaneInputSource.Arrow, true), new(LaneInputSource.Secondary, false) };
    private static readonly LaneInputRoute[] TwoOnKeyboard =
    {
        new(LaneInputSource.Arrow, true), new(LaneInputSource.Secondary, true), new(LaneInputSource.Primary, false),
    };

    /// <summary>
    /// Two players as replays recorded them before their routes were stored: player 1 with the on-screen arrows and
    /// the primary keys, player 2 with the secondary keys.
    /// </summary>
    private static readonly LaneInputRoute[] TwoBeforeRoutes =
    {
        new(LaneInputSource.Arrow, true), new(LaneInputSource.Primary, true), new(LaneInputSource.Secondary, false),
    };

    /// <summary>The routes of live play in a mode (autoplay and unknown modes read nothing).</summary>
    public static LaneInputRoute[] Live(int modeOfPlay, bool touchScreen) => modeOfPlay switch
    {
        1 => Protagonist,
        2 => Opponent,
        3 => touchScreen ? TwoOnTouch : TwoOnKeyboard,
        _ => None,
    };

    /// <summary>The routes a replay was recorded with: its own, or those of its mode before routes were stored.</summary>
    public static LaneInputRoute[] OfReplay(ReplayRecord record)
    {
        if (record.inputRoutes is { Count: > 0 } stored) return stored.ToArray();
        return record.modeOfPlay == 3 ? TwoBeforeRoutes : Live(record.modeOfPlay, false);
    }

    /// <summary>Whether any route reads <paramref name="source"/> for the side.</summary>
    public static bool Reads(LaneInputRoute[] routes, LaneInputSource source, bool playerOne)
    {
        for (int i = 0; i < routes.Length; i++)
            if (routes[i].source == source && routes[i].playerOne == playerOne) return true;
        return false;
    }
}
