using System.Globalization;

namespace TunnelSwing.Game;

/// <summary>
/// Keeps the best attempt at each level from each start in the data folder, and draws it as a see-through figure
/// with its rope beside the player, moving as it moved from the same start: it starts with the player's first tap.
/// The files of the last <see cref="KeptLevels"/> levels played are kept; a file that cannot be read is set aside
/// and the player told, one of a newer game left as it is. Tells the cleared panel this clear's time against the best.
/// </summary>
public sealed class GhostKeeper : SingletonComponent<GhostKeeper>
{
    public const int KeptLevels = 50;
    /// <summary>A pale blue see-through figure: plainly not the player.</summary>
    public static readonly Color Tint = new(0.72f, 0.88f, 1f, 0.4f);
    /// <summary>A ghost that touched stays this long where it touched before it goes.</summary>
    const float LingerSeconds = 1f;

    public Puppet figure = null!;
    /// <summary>The ghost beside the player rather than inside it: a little farther from the camera, across the tunnel.</summary>
    public Vector3 offset = new(-2f, 0, 0);
    /// <summary>The cleared panel's line with the time and the best.</summary>
    [MayBeEmpty("the result panel shows no time")]
    public RichText? resultLine;

    /// <summary>A kept attempt is there to draw this frame, whether the setting shows it or not.</summary>
    public bool Available { get; private set; }

    int _level = -1;
    List<GhostRun> _runs = [];
    /// <summary>The level's file is there but may not be written over (a newer game's, or unreadable now).</summary>
    bool _leaveFile;
    bool _figureShown = true;

    /// <summary>Whether the ghost is drawn (the settings' row).</summary>
    public static bool Enabled => PlayerSettings.ins is not { } settings || settings.IsOn(PlayerSettings.Ghost);

    /// <summary>The kept attempt of the level from the start, if any.</summary>
    public GhostRun? Kept(int level, int start)
    {
        Load(level);
        foreach (var run in _runs)
            if (run.Start == start) return run;
        return null;
    }

    protected override void LateUpdate()
    {
        if (!Screen.watched || LevelManager.ins is not { } flow || flow.curerntLevel is null)
        {
            Available = false;
            ShowFigure(false);
            return;
        }
        var recorder = PoseRecorder.ins;
        GhostRun? run = null;
        float time = 0;
        if (flow.state == LevelState.Ready)
            run = Kept(flow.curerntLevel.LevelId, PoseRecorder.StartOf(LevelProgress.ins is { } p ? p.Fill_RestartTarget : 0));
        else if (flow.state == LevelState.Running && recorder is { Recording: true })
        {
            run = Kept(recorder.Level, recorder.StartPoint);
            time = recorder.AttemptTime;
        }
        Available = run is not null && time <= run.Track.LastTime + (run.Cleared ? 0 : LingerSeconds);
        bool show = Available && Enabled;
        ShowFigure(show);
        if (!show) return;
        if (figure.Dressed != run!.Skin && SkinFor(run.Skin) is { } skin) figure.Dress(skin, Tint);
        figure.Pose(run.Track, time, offset);
    }

    void ShowFigure(bool shown)
    {
        if (shown == _figureShown) return;
        _figureShown = shown;
        figure.gameObject.SetActive(shown);
    }

    // The template of the skin the attempt wore, else the one worn now.
    static Skin? SkinFor(string name)
    {
        if (SkinManager.ins is { } skins)
            foreach (var s in skins.SkinPrefabs)
                if (s.SkinName == name) return s;
        return Player.ins is { } player && player.skin ? player.skin : null;
    }

    /// <summary>An attempt ended: the cleared panel's line, and the attempt kept if it is the best from its start.</summary>
    public void AttemptEnded(PoseRecorder attempt)
    {
        var kept = Kept(attempt.Level, attempt.StartPoint);
        float seconds = attempt.AttemptTime;
        if (attempt.Cleared && resultLine) resultLine!.text = ResultText(seconds, attempt.StartPoint, kept);
        if (!GhostRun.IsBetter(attempt.Cleared, seconds, attempt.Progress, kept) || attempt.Track.Count == 0) return;
        var run = new GhostRun
        {
            Start = attempt.StartPoint, Cleared = attempt.Cleared, Seconds = seconds, Progress = attempt.Progress,
            Skin = attempt.Skin, Track = Copy(attempt.Track),
        };
        if (kept is not null) _runs.Remove(kept);
        _runs.Add(run);
        _runs.Sort(static (a, b) => a.Start.CompareTo(b.Start));
        Save();
    }

    /// <summary>"41.2 s, best 38.7 s": this clear's seconds against the best clear kept from the same start.</summary>
    public static string ResultText(float seconds, int start, GhostRun? kept)
    {
        var c = CultureInfo.InvariantCulture;
        string from = start > 0 ? $"From {start * 25}%: " : "";
        string time = seconds.ToString("0.0", c) + " s";
        if (kept is not { Cleared: true }) return from + time;
        if (seconds < kept.Seconds) return $"{from}{time}, a new best (was {kept.Seconds.ToString("0.0", c)} s)";
        return $"{from}{time}, best {kept.Seconds.ToString("0.0", c)} s";
    }

    static PoseTrack Copy(PoseTrack from)
    {
        var copy = new PoseTrack(Math.Max(from.Count, 2), ring: false);
        Span<Vector3> positions = stackalloc Vector3[PoseTrack.Parts];
        Span<Quaternion> rotations = stackalloc Quaternion[PoseTrack.Parts];
        for (int i = 0; i < from.Count; i++)
        {
            for (int p = 0; p < PoseTrack.Parts; p++)
            {
                positions[p] = from.PositionAt(i, p);
                rotations[p] = from.RotationAt(i, p);
            }
            copy.Add(from.TimeAt(i), positions, rotations, from.RopeEndAt(i), from.AnchorAt(i), from.FlagsAt(i), from.ProgressAt(i));
        }
        return copy;
    }

    static IDataFiles Files => Runtime.Current.Services.Files;

    // Read once when the level comes into play; the file is marked as used, for keeping the last levels played.
    void Load(int level)
    {
        if (level == _level) return;
        _level = level;
        _runs = [];
        _leaveFile = false;
        string name = GhostFile.NameOf(level);
        byte[]? bytes;
        try
        {
            bytes = Files.Read(name, GhostFile.MaxBytes);
            if (bytes is null) return;
            _runs = GhostFile.Decode(bytes, level);
            Files.Touch(name);
        }
        catch (NewerGhostException e)
        {
            _leaveFile = true;
            Debug.Log($"the ghost file {name} is left as it is: {e.Message}");
        }
        catch (GhostFormatException e)
        {
            SetAside(name, e.Message);
        }
        catch (DataFileException e) when (e.InnerException is null)
        {
            // There, but no ghost file: a folder, a link, an empty or huge file.
            SetAside(name, e.Message);
        }
        catch (DataFileException e)
        {
            // Only unreadable now (permissions, a failing disk): leave it and write nothing over it.
            _leaveFile = true;
            Debug.LogWarning($"the ghost file {name} could not be read ({e.Message}); it is left as it is");
        }
    }

    void SetAside(string name, string problem)
    {
        _runs = [];
        try
        {
            string aside = Files.SetAside(name);
            Debug.LogWarning($"the ghost file {name} could not be read ({problem}); it was kept as {aside}");
            Runtime.Current.Services.Notices.Post($"A ghost could not be read ({problem}). It was kept as {aside}.");
        }
        catch (DataFileException e)
        {
            _leaveFile = true;
            Debug.LogWarning($"the ghost file {name} could not be read ({problem}) nor set aside ({e.Message}); it is left as it is");
        }
    }

    void Save()
    {
        // Where nothing may be written the player has been told so once, for the whole folder; the ghost still
        // races while this level lasts.
        if (_leaveFile || Files.WriteRefusal is not null) return;
        try
        {
            Files.Write(GhostFile.NameOf(_level), GhostFile.Encode(_level, _runs));
            Prune();
        }
        catch (DataFileException e)
        {
            Debug.LogWarning("the ghost could not be saved: " + e.Message);
            Runtime.Current.Services.Notices.Post($"The ghost could not be saved ({e.Message}).");
        }
    }

    // The files of the levels played longest ago go once there are more than the kept number; the level in play stays.
    void Prune()
    {
        var ghosts = new List<(string name, DateTime touched)>();
        foreach (var entry in Files.List())
            if (GhostFile.TryParseName(entry.name, out int level) && level != _level) ghosts.Add(entry);
        int extra = ghosts.Count + 1 - KeptLevels;
        if (extra <= 0) return;
        ghosts.Sort(static (a, b) => a.touched.CompareTo(b.touched));
        for (int i = 0; i < extra; i++) Files.Delete(ghosts[i].name);
    }
}
