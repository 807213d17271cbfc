namespace Konvoi.Tests.Kit;

/// <summary>
/// Two or more games in one process stepped together, frame by frame with the same frame time, as
/// online tests run a room server beside several clients. Each game keeps its own runtime, so
/// stepping one never touches another.
/// </summary>
public sealed class GamePair : IDisposable
{
    readonly List<GameTest> games;

    public GamePair(int count, Func<int, GameTest> create)
    {
        games = Enumerable.Range(0, count).Select(create).ToList();
    }

    public IReadOnlyList<GameTest> Games => games;

    /// <summary>One more game, stepped with the others from now on (a player who joins late).</summary>
    public GameTest Add(GameTest game)
    {
        games.Add(game);
        return game;
    }
    public GameTest this[int index] => games[index];

    /// <summary>One frame of each game, in order.</summary>
    public void Step(float frameTime)
    {
        foreach (var game in games) game.Host.Step(frameTime);
    }

    public void Step(int frames, float frameTime)
    {
        for (int i = 0; i < frames; i++) Step(frameTime);
    }

    public void StepSeconds(float seconds, float frameTime) => Step((int)MathF.Round(seconds / frameTime), frameTime);

    /// <summary>Steps all until <paramref name="condition"/> holds for every game, or <paramref name="maxFrames"/> pass; true if it held.</summary>
    public bool StepUntil(Func<GameTest, bool> condition, float frameTime, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (games.All(condition)) return true;
            Step(frameTime);
        }
        return games.All(condition);
    }

    /// <summary>
    /// Runs <paramref name="body"/> for each of <paramref name="count"/> games, each made, run and
    /// disposed on a thread of its own, all at once; rethrows the first failure.
    /// </summary>
    public static T[] OnOwnThreads<T>(int count, Func<int, GameTest> create, Func<GameTest, T> body)
    {
        var results = new T[count];
        var failures = new Exception?[count];
        var threads = Enumerable.Range(0, count).Select(i => new Thread(() =>
        {
            try
            {
                using var game = create(i);
                results[i] = body(game);
            }
            catch (Exception e)
            {
                failures[i] = e;
            }
        }) { Name = $"game {i}" }).ToArray();
        foreach (var thread in threads) thread.Start();
        foreach (var thread in threads) thread.Join();
        if (failures.FirstOrDefault(f => f != null) is { } failure) throw new AggregateException(failure);
        return results;
    }

    public void Dispose()
    {
        foreach (var game in games) game.Dispose();
    }
}
