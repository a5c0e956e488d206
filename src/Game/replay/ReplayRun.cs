using System.Globalization;

namespace TunnelSwing.Game;

/// <summary>
/// Plays a recorded attempt again in a freshly built game: the save says the level and the skin, the level flow is
/// put back where the attempt started (its milestone, the random source, the physics time left over) and then every
/// recorded frame runs with its own time, the presses and releases given where they were. The game's own recorder
/// records the replay as it goes, so that it can be set against the file, check by check.
/// </summary>
public sealed class ReplayRun
{
    readonly Attempt _recorded;
    readonly Action<float> _step;
    int _nextInput;

    /// <param name="recorded">The attempt to play.</param>
    /// <param name="step">Runs one frame of the given seconds in the game the save of <see cref="Save"/> started.</param>
    public ReplayRun(Attempt recorded, Action<float> step)
    {
        _recorded = recorded;
        _step = step;
    }

    /// <summary>Frames played so far, of <see cref="Attempt.Frames"/>.</summary>
    public int Frame { get; private set; }

    /// <summary>Every frame played, or the replay ended before the recording did.</summary>
    public bool Done => Frame >= _recorded.Frames || Replayed is { Recording: false };

    /// <summary>The replay as the game recorded it, once started.</summary>
    public AttemptRecorder? Replayed { get; private set; }

    /// <summary>A save that builds the attempt's level and wears its skin, in memory.</summary>
    public static MemoryPreferenceStore Save(Attempt a)
    {
        var store = new MemoryPreferenceStore();
        Fill(store, a);
        return store;
    }

    /// <summary>Writes that save over whatever the store holds (a replay played again starts as the first time).</summary>
    public static void Fill(IPreferenceStore store, Attempt a)
    {
        var save = new StorageData
        {
            TimeStamp = 0, Coin = 0, CleardLevel = a.Level - 1, HaveSkins = ["HeroA"], SelectedSkin = a.Skin,
            SoundEnable = true, VibrationEnable = true, ShowedRate = true,
        };
        if (a.Skin != "HeroA") save.HaveSkins.Add(a.Skin);
        store.SetString(AppManager.StoreIdentifier, Convert.ToBase64String(StorageData.Encode(save)));
    }

    /// <summary>
    /// In the game built with <see cref="Save"/>: one frame, so that everything has started, then the flow put back
    /// where the attempt started. Throws <see cref="ReplayFileException"/> when this game cannot play it (a level or
    /// skin it does not have).
    /// </summary>
    public void Start()
    {
        var flow = LevelManager.ins ?? throw new ReplayFileException("the game has no level flow");
        var player = Player.ins ?? throw new ReplayFileException("the game has no character");
        if (flow.curerntLevel.LevelId != _recorded.Level)
            throw new ReplayFileException($"this game has no level {_recorded.Level.ToString(CultureInfo.InvariantCulture)}");
        if (!player.skin || player.skin.SkinName != _recorded.Skin) throw new ReplayFileException($"this game has no skin named '{_recorded.Skin}'");
        // A frame of exactly one physics step: the placing's push, given as the scene was built, is spent, and the
        // placing below gives its own.
        _step(Time.fixedDeltaTime);

        LevelProgress.ins!.PassedUpTo(flow.curerntLevel, _recorded.Milestone);

        var runtime = Runtime.Current;
        runtime.Random.SetState(_recorded.RandomState);
        runtime.Scene.fixedAccumulator = _recorded.Accumulator;
        player.rigidbody.isKinematic = _recorded.BodyHeld;
        player.rigidbody.preparedVelocityChange = (_recorded.PreparedVelocity, _recorded.PreparedSpin);
        flow.state = LevelState.First;
        flow.ToWaiting(_recorded.WaitingElapse);
        // What the rest of the recorded frame did after the placing: the skin follows the body before physics steps.
        player.GlueSkin();
        Replayed = AttemptRecorder.ins;
        Frame = 0;
        _nextInput = 0;
    }

    /// <summary>Plays the next recorded frame, its inputs first.</summary>
    public void StepFrame()
    {
        if (Done) return;
        int frame = Frame + 1;
        var inputs = _recorded.Inputs;
        while (_nextInput < inputs.Length && inputs[_nextInput].Frame <= frame)
        {
            var e = inputs[_nextInput++];
            switch (e.Kind)
            {
                case AttemptInput.Press: InputManager.ins?.OnTap(); break;
                case AttemptInput.Release: InputManager.ins?.OnRelease(); break;
                case AttemptInput.Wear:
                    if (SkinPanel.ins is { } shop && (uint)e.Skin < (uint)shop.SkinCards.Count) Player.ins?.SetSkin(shop.SkinCards[e.Skin].skinPrefab);
                    break;
            }
        }
        _step(_recorded.FrameTimes[Frame]);
        Frame = frame;
    }

    /// <summary>Plays every frame left.</summary>
    public void StepToEnd()
    {
        while (!Done) StepFrame();
    }

    /// <summary>Null when the replay agrees with the recording in every check and in its end; else where and how it
    /// first differs, in a line for the player.</summary>
    public string? Difference()
    {
        var recorder = Replayed ?? throw new InvalidOperationException("the replay has not started");
        // The recording stopped here with the attempt still going: so does the replay.
        if (Done && recorder.Recording && _recorded.End == AttemptEnd.Unfinished) recorder.Stop();
        return Compare(_recorded, recorder.Current);
    }

    /// <summary>Where a replay first differs from its recording, or null when they agree.</summary>
    public static string? Compare(Attempt recorded, Attempt replayed)
    {
        var culture = CultureInfo.InvariantCulture;
        var a = recorded.Checks;
        var b = replayed.Checks;
        for (int i = 0; i < Math.Min(a.Length, b.Length); i++)
        {
            if (Same(a[i], b[i])) continue;
            float off = Vector3.Distance(a[i], b[i]);
            string units = off >= 0.005f ? off.ToString("0.00", culture) : off.ToString("0.#E+0", culture);
            return $"diverged at frame {((i + 1) * Attempt.CheckEvery).ToString(culture)}: the character {units} units off";
        }
        if (recorded.End != replayed.End || recorded.EndFrame != replayed.EndFrame
            || BitConverter.SingleToUInt32Bits(recorded.EndProgress) != BitConverter.SingleToUInt32Bits(replayed.EndProgress))
        {
            int at = Math.Min(recorded.EndFrame, replayed.EndFrame);
            return $"diverged at frame {at.ToString(culture)}: the replay {Describe(replayed)}, the recording {Describe(recorded)}";
        }
        if (a.Length != b.Length)
            return $"diverged at frame {((Math.Min(a.Length, b.Length) + 1) * Attempt.CheckEvery).ToString(culture)}: a check of the character's position is missing";
        return null;
    }

    /// <summary>How an attempt ended, in words: "touched the floor at 43.1 % at frame 812".</summary>
    public static string Describe(Attempt a)
    {
        var culture = CultureInfo.InvariantCulture;
        string frame = a.EndFrame.ToString(culture);
        string at = (a.EndProgress * 100).ToString("0.0", culture);
        return a.End switch
        {
            AttemptEnd.Cleared => $"cleared the level at frame {frame}",
            AttemptEnd.Ceiling => $"touched the ceiling at {at} % at frame {frame}",
            AttemptEnd.Floor => $"touched the floor at {at} % at frame {frame}",
            _ => $"was still going at {at} % at frame {frame}",
        };
    }

    static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToUInt32Bits(a.X) == BitConverter.SingleToUInt32Bits(b.X)
        && BitConverter.SingleToUInt32Bits(a.Y) == BitConverter.SingleToUInt32Bits(b.Y)
        && BitConverter.SingleToUInt32Bits(a.Z) == BitConverter.SingleToUInt32Bits(b.Z);
}
