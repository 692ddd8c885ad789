namespace Tunelark.Gameplay;

/// <summary>
/// One judged hit (a rating with its timing error, signed: positive is late) or a miss (no rating), with the health
/// the bar shows after it (0 to the maximum).
/// </summary>
public readonly record struct JudgedHit(int player, int lane, Rating? rating, float? errorMs, float healthAfter);
