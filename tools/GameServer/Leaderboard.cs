namespace GameServer;

/// <summary>Each player's best score per level, ranked by their sum; kept in memory for the life of the server.</summary>
public sealed class Leaderboard
{
    /// <summary>How many entries <see cref="GameCommands.TopScores"/> answers with.</summary>
    public const int TopCount = 10;

    private readonly Dictionary<string, Dictionary<int, int>> _best = [];
    private readonly Lock _lock = new();

    /// <summary>Keeps <paramref name="score"/> when it beats the player's best on the level; returns the player's total.</summary>
    public int Submit(string player, int level, int score)
    {
        lock (_lock)
        {
            if (!_best.TryGetValue(player, out var levels)) _best[player] = levels = [];
            if (!levels.TryGetValue(level, out var best) || score > best) levels[level] = score;
            return levels.Values.Sum();
        }
    }

    /// <summary>The best totals, highest first; equal totals in name order so every client sees the same list.</summary>
    public IReadOnlyList<(string Player, int Total)> Top()
    {
        lock (_lock)
            return [.. _best.Select(p => (p.Key, p.Value.Values.Sum())).OrderByDescending(p => p.Item2).ThenBy(p => p.Key, StringComparer.Ordinal).Take(TopCount)];
    }
}
