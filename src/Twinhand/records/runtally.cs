namespace Twinhand.records;

/// <summary>What a run came to: its score and counts, as the results screen, the score book and the printed figures take them.</summary>
public readonly record struct runtally(int score, int perfect, int good, int early, int late, int bad, int miss, int maxcombo, bool fullcombo, bool allperfect);
