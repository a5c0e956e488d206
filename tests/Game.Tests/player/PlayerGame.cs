namespace TunnelSwing.Game.Tests.player;

/// <summary>Shortcuts into a running game for the player tests.</summary>
static class PlayerGame
{
    public static LevelManager Flow => LevelManager.ins!;
    public static Player Player => Game.Player.ins!;

    /// <summary>Ready, then the first tap: the run has started and the rope is fired.</summary>
    public static void StartRun(this TestGame game)
    {
        game.RunUntil(LevelState.Ready);
        game.Press();
        game.Step();
        Assert.Equal(LevelState.Running, Flow.state);
    }

    /// <summary>Moves the rope body so it overlaps a strip: just under the ceiling or just over the floor.</summary>
    public static void TouchStrip(string name, float z)
    {
        var level = Flow.curerntLevel;
        float ceiling = LineAt(level.TopPoints, z), floor = LineAt(level.BottomPoints, z);
        Player.transform.position = new Vector3(0, name == "Celing" ? ceiling - 0.3f : floor + 0.3f, z);
    }

    public static float LineAt(List<Vector3> line, float z)
    {
        for (int i = 0; i + 1 < line.Count; i++)
            if (line[i + 1].Z >= z)
                return line[i].Y + (line[i + 1].Y - line[i].Y) * ((z - line[i].Z) / (line[i + 1].Z - line[i].Z));
        return line[^1].Y;
    }
}
