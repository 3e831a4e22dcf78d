namespace Twinhand.rules;

/// <summary>A judgement's grade; early and late are the two sides of good.</summary>
public enum grade : byte { perfect, early, late, bad, miss }

/// <summary>
/// The timing windows, the one place they are declared. Offsets are seconds from a note's due time,
/// negative when early.
/// </summary>
public static class timingwindows
{
    /// <summary>A tap nearer than this is perfect.</summary>
    public const double perfect = 0.06;
    /// <summary>A tap nearer than this is good; also how late a drag may be taken before it is missed.</summary>
    public const double good = 0.12;
    /// <summary>How early a touch may take a note: the window opens.</summary>
    public const double early = -0.15;
    /// <summary>How late a tap or slide may be taken before it is missed: the window closes.</summary>
    public const double late = 0.125;

    /// <summary>The note kinds, by the number a chart gives them.</summary>
    public const int tap = 0, drag = 1, slide = 2;
    /// <summary>The kinds' names, in the order of their numbers; a number outside them is no kind.</summary>
    public static readonly string[] KindNames = ["tap", "drag", "slide"];
    public static bool IsKind(int type) => type >= 0 && type < KindNames.Length;

    /// <summary>Which side of its due time an offset lies: late when positive.</summary>
    public static bool IsLate(double offset) => offset > 0;

    /// <summary>How late a note of this kind may be before it is missed.</summary>
    public static double MissAfter(int type) => type == drag ? good : late;

    /// <summary>The note is past its miss limit at this offset.</summary>
    public static bool Overdue(int type, double offset) => offset > MissAfter(type);

    /// <summary>A touch at this offset may take a note of this kind.</summary>
    public static bool Open(int type, double offset) => offset >= early && offset <= MissAfter(type);

    /// <summary>A tap's grade by its offset; drags and slides taken are always perfect.</summary>
    public static grade TapGrade(double offset)
    {
        double a = Math.Abs(offset);
        if (a < perfect) return grade.perfect;
        if (a < good) return IsLate(offset) ? grade.late : grade.early;
        return grade.bad;
    }

    /// <summary>A judgement that keeps the combo going and scores.</summary>
    public static bool Scores(grade g) => g is grade.perfect or grade.early or grade.late;

    /// <summary>The share of a note's score a grade earns.</summary>
    public static float Share(grade g) => g switch { grade.perfect => 1f, grade.early or grade.late => 0.5f, _ => 0f };

    /// <summary>
    /// A run's accuracy from its counts, 0 to 1: the share of the notes' score its grades earned (a run without
    /// notes has none).
    /// </summary>
    public static double Accuracy(int perfect, int early, int late, int bad, int miss)
    {
        long notes = (long)perfect + early + late + bad + miss;
        if (notes <= 0) return 0;
        double earned = perfect * (double)Share(grade.perfect) + early * (double)Share(grade.early) + late * (double)Share(grade.late)
            + bad * (double)Share(grade.bad) + miss * (double)Share(grade.miss);
        return earned / notes;
    }
}
