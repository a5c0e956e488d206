namespace TunnelSwing.Game;

/// <summary>Counts what happens in a run of the game, frame by frame: attempts, failures and cleared levels.</summary>
public sealed class PlayTally
{
    LevelState _last = LevelState.First;
    int _attemptsThisLevel;

    public int LevelStart { get; private set; } = -1;
    public int LevelEnd { get; private set; }
    /// <summary>Runs started (the first tap of each attempt).</summary>
    public int Attempts { get; private set; }
    public int Failures { get; private set; }
    public int LevelsCleared { get; private set; }
    /// <summary>The cleared levels in order, each with the attempts it took.</summary>
    public List<(int Level, int Attempts)> Cleared { get; } = new();
    /// <summary>Attempts on the level being played, not yet cleared.</summary>
    public int AttemptsOnCurrent => _attemptsThisLevel;

    /// <summary>Looks at the level flow after a frame.</summary>
    public void Observe()
    {
        var flow = LevelManager.ins;
        if (flow is null || flow.curerntLevel is null) return;
        int id = flow.curerntLevel.LevelId;
        if (LevelStart < 0) LevelStart = id;
        var state = flow.state;
        if (state != _last)
        {
            switch (state)
            {
                case LevelState.Running:
                    Attempts++;
                    _attemptsThisLevel++;
                    break;
                case LevelState.Failure:
                    Failures++;
                    break;
                case LevelState.Goal:
                    LevelsCleared++;
                    Cleared.Add((id, _attemptsThisLevel));
                    _attemptsThisLevel = 0;
                    break;
            }
            _last = state;
        }
        // During Goal the next level is built behind the result panel; the level played is the one cleared.
        if (state != LevelState.Goal) LevelEnd = id;
    }
}
