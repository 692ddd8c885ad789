using Newtonsoft.Json;
using Tunelark.Platform.Animation;

namespace Tunelark.Gameplay;

/// <summary>The player-one singer: a <see cref="Character"/> with a miss-pose switch and its death animation set.</summary>
public class Protagonist : Character
{
    /// <summary>Misses play the plain sing pose instead of the miss pose.</summary>
    public bool noMissAnimations;
    /// <summary>The death figure's clips ("Dead Start", "Dead Loop", "Dead Confirm") over the shared death states.</summary>
    [JsonIgnore] public AnimatorOverrideController? deathAnimator;
}
