namespace Tunelark.Gameplay;

/// <summary>
/// Grades from accuracy (percent), best first: SS for 100, S from 95, A from 90, B from 80, C from 70, D below; a
/// play that ended in death is F whatever its accuracy.
/// </summary>
public static class Grades
{
    /// <summary>The lowest accuracy of each grade, best grade first.</summary>
    public static readonly (string grade, double minAccuracy)[] Thresholds =
    {
        ("SS", 100), ("S", 95), ("A", 90), ("B", 80), ("C", 70), ("D", 0),
    };

    public const string Died = "F";

    public static string Of(double accuracy, bool died = false)
    {
        if (died) return Died;
        foreach (var (grade, min) in Thresholds) if (accuracy >= min) return grade;
        return "D";
    }
}
