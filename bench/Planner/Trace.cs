/*
 * Plays one level at 60 frames a second and keeps a rolling window of text lines, one for each
 * running frame. Changes of the flow's state drive the output: a failure prints the window and
 * play goes on, the goal prints it and ends the run, and a new attempt empties it.
 */
using TunnelSwing.Engine.Physics;
using TunnelSwing.Engine.Hosting;
using TunnelSwing.Engine.Platform;
using TunnelSwing.Game;

namespace TunnelSwing.Benchmarks.Planner;

/// <summary>
/// The game itself, headless, with the bot on one level: for every failure, the last seconds of the attempt (where
/// the body was, the finger, the rope's anchor and length, the strips there), to see what a wall does to a swing.
/// The person-like player instead of the bot, when asked.
/// </summary>
static class Trace
{
    public static int Run(int levelId, int seed, double seconds, double tail, bool person = false)
    {
        var save = new StorageData
        {
            TimeStamp = 0, Coin = 0, CleardLevel = levelId - 1, HaveSkins = ["HeroA"], SelectedSkin = "HeroA",
            SoundEnable = false, VibrationEnable = false, ShowedRate = true,
        };
        var store = new MemoryPreferenceStore();
        // The save goes into the store before the host is built on it; its cleared level is one
        // below the wanted one, 4 for level 5.
        store.SetString(AppManager.StoreIdentifier, Convert.ToBase64String(StorageData.Encode(save)));
        using var host = new HeadlessHost(GameScene.Builder(new SceneOptions { NoAds = true }),
            new Services { Preferences = store, Ads = new HouseAds() }, seed: seed, frameTime: 1f / 60f, watched: false);
        IScriptedPresses bot = person ? new PersonPlayer(seed) : new AutoPlayer(seed);
        var recent = new Queue<string>();
        // Seconds to frames: a tail of 2 keeps 120 lines.
        int keep = (int)(tail * 60);
        var last = LevelState.First;
        for (int f = 0; f < seconds * 60; f++)
        {
            host.Play(bot);
            host.Step();
            var flow = LevelManager.ins!;
            var level = flow.curerntLevel;
            var p = Player.ins!.transform.position;
            var v = Player.ins.rigidbody.velocity;
            var hinge = Hinge.ins!;
            var rope = hinge.GetComponent<DistanceJoint>()!;
            // Taken off the ceiling's height and added to the floor's, to give the strips' inner
            // faces.
            float half = GameScene.StripHalfThickness;
            string line = $"{f,7} {flow.state,-8} z {p.Z,8:f2} y {p.Y,7:f2} v ({v.Z,6:f2},{v.Y,6:f2}) " +
                $"{(Pressed(bot) ? "HOLD" : "free")} anchor ({hinge.transform.position.Z,7:f1},{hinge.transform.position.Y,6:f1}) " +
                $"len {rope.distance,5:f1} ceil {Height(level.TopPoints, p.Z) - half,6:f2} floor {Height(level.BottomPoints, p.Z) + half,6:f2}";
            // The frame that fails or reaches the goal is no longer Running, so its own line is
            // not in the printout.
            if (flow.state == LevelState.Running) { recent.Enqueue(line); while (recent.Count > keep) recent.Dequeue(); }
            if (flow.state != last)
            {
                if (flow.state == LevelState.Failure)
                {
                    Console.WriteLine($"--- failure on level {level.LevelId} (length {level.Length:f0})");
                    foreach (var l in recent) Console.WriteLine(l);
                }
                if (flow.state == LevelState.Goal)
                {
                    Console.WriteLine($"--- cleared level {level.LevelId} at frame {f}");
                    foreach (var l in recent) Console.WriteLine(l);
                    return 0;
                }
                if (flow.state == LevelState.Running) recent.Clear();
                last = flow.state;
            }
        }
        return 0;
    }

    /// <summary>
    /// Any player but a PersonPlayer must be an AutoPlayer, or the cast throws.
    /// </summary>
    static bool Pressed(IScriptedPresses player) => player is PersonPlayer person ? person.pressed : ((AutoPlayer)player).pressed;

    /// <summary>
    /// Interpolates in the first segment whose end reaches z, so points must be in rising z: from
    /// (z 0, y 2) to (z 10, y 4), z 5 gives 3. Before the first point that segment is extended;
    /// past the last, its height holds. An empty list throws.
    /// </summary>
    static float Height(List<System.Numerics.Vector3> line, float z)
    {
        for (int i = 0; i + 1 < line.Count; i++)
            if (line[i + 1].Z >= z)
                return line[i].Y + (line[i + 1].Y - line[i].Y) * ((z - line[i].Z) / (line[i + 1].Z - line[i].Z));
        return line[^1].Y;
    }
}
