namespace TunnelSwing.App.Tests;

public class CliTests
{
    sealed record Result(int Code, string Out, string Error)
    {
        public string[] ErrorLines => Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    static Result Run(params string[] args) => RunWith(_ => null, args);

    static Result RunWith(Func<string, string?> environment, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Cli.Run(args, stdout, stderr, environment);
        return new Result(code, stdout.ToString(), stderr.ToString());
    }

    static string NewPath() => Path.Combine(Path.GetTempPath(), "tunnelswing-cli-" + Guid.NewGuid().ToString("N"));

    [Theory]
    [InlineData("--help")]
    [InlineData("simulate", "--help")]
    [InlineData("-h")]
    public void Help_prints_the_usage_and_nothing_else(params string[] args)
    {
        var r = Run(args);
        Assert.Equal(0, r.Code);
        Assert.Contains("usage: tunnelswing", r.Out);
        Assert.Contains("simulate", r.Out);
        Assert.Equal("", r.Error);
    }

    [Theory]
    [InlineData("unknown command 'bogus'", "bogus")]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("unknown option '--fast'", "simulate", "--fast")]
    [InlineData("unexpected argument 'extra'", "simulate", "extra")]
    [InlineData("--frames needs a value", "simulate", "--frames")]
    [InlineData("--frames needs a value", "simulate", "--frames", "--json")]
    [InlineData("--frames expects a whole number from 1 to 10000000, not 'abc'", "simulate", "--frames", "abc")]
    [InlineData("--frames expects a whole number from 1 to 10000000, not '0'", "simulate", "--frames", "0")]
    [InlineData("--frames expects a whole number from 1 to 10000000, not '1.5'", "simulate", "--frames=1.5")]
    [InlineData("--frames is given twice", "simulate", "--frames", "1", "--frames", "2")]
    [InlineData("give --frames or --seconds, not both", "simulate", "--frames", "1", "--seconds", "1")]
    [InlineData("--seconds expects a number", "simulate", "--seconds", "NaN")]
    [InlineData("--json takes no value", "simulate", "--json=yes")]
    [InlineData("--data-dir needs a value", "--data-dir")]
    [InlineData("--data-dir needs a value", "simulate", "--data-dir=")]
    public void A_bad_command_line_gives_one_line_on_stderr_exit_2_and_writes_nothing(string message, params string[] args)
    {
        var dir = NewPath();
        // A data folder named on the line must not be created by a line that is refused.
        bool namesItsOwn = args.Any(a => a.StartsWith("--data-dir", StringComparison.Ordinal));
        var r = namesItsOwn ? Run(args) : Run([.. args, "--data-dir", dir]);
        Assert.Equal(2, r.Code);
        Assert.Equal("", r.Out);
        var line = Assert.Single(r.ErrorLines);
        Assert.StartsWith("tunnelswing: " + message, line);
        Assert.EndsWith("(see --help)", line);
        Assert.False(Directory.Exists(dir));
    }

    [Fact]
    public void Playing_without_a_display_says_so_in_one_line_and_exits_1()
    {
        var dir = NewPath();
        var r = Run("--data-dir", dir);
        Assert.Equal(1, r.Code);
        Assert.Equal("", r.Out);
        Assert.Equal("no display: DISPLAY is not set", Assert.Single(r.ErrorLines));
        Assert.False(Directory.Exists(dir));
    }

    [Theory]
    [InlineData(new[] { "--frames", "3" }, 3, "Waiting")]
    [InlineData(new[] { "--frames", "40" }, 40, "Ready")]
    [InlineData(new[] { "--seconds", "0.25" }, 15, "Waiting")]
    [InlineData(new[] { "--seed", "-7", "--frames=2" }, 2, "Waiting")]
    public void Simulate_runs_the_headless_game_and_prints_one_json_line(string[] options, int frames, string state)
    {
        var r = Run(["simulate", .. options, "--json"]);
        Assert.Equal(0, r.Code);
        Assert.Single(r.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"{{\"frames\":{frames},\"state\":\"{state}\",", r.Out);
        using var doc = System.Text.Json.JsonDocument.Parse(r.Out);
        Assert.Equal(frames / 60.0, doc.RootElement.GetProperty("simulatedSeconds").GetDouble(), 4);
    }

    [Fact]
    public void Simulate_without_json_prints_name_value_lines()
    {
        var r = Run("simulate", "--frames", "5");
        Assert.Equal(0, r.Code);
        Assert.StartsWith("frames: 5\nstate: Waiting\nsimulatedSeconds: ", r.Out.Replace("\r\n", "\n"));
        Assert.Contains("\nattempts: 0\n", r.Out.Replace("\r\n", "\n"));
    }

    [Fact]
    public void Simulate_with_a_data_folder_keeps_the_save_there_and_ignores_the_environment_otherwise()
    {
        var dir = NewPath();
        var env = NewPath();
        try
        {
            var r = RunWith(name => name == DataFolder.EnvironmentVariable ? env : null, "simulate", "--frames", "2", "--data-dir", dir);
            Assert.Equal(0, r.Code);
            var prefs = new FilePreferenceStore(dir);
            Assert.True(prefs.HasKey(Game.AppManager.StoreIdentifier));

            r = RunWith(name => name == DataFolder.EnvironmentVariable ? env : null, "simulate", "--frames", "2");
            Assert.Equal(0, r.Code);
            Assert.False(Directory.Exists(env));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_data_folder_owned_by_another_game_is_refused_with_exit_1()
    {
        var dir = NewPath();
        try
        {
            using (DataFolder.Acquire(dir))
            {
                var r = Run("simulate", "--frames", "2", "--json", "--data-dir", dir);
                Assert.Equal(1, r.Code);
                Assert.Equal("", r.Out);
                Assert.Contains("already running", Assert.Single(r.ErrorLines));
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_damaged_preferences_file_is_reported_as_a_warning_and_the_run_goes_on()
    {
        var dir = NewPath();
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, FilePreferenceStore.FileName), "{ broken");
            var r = Run("simulate", "--frames", "2", "--json", "--data-dir", dir);
            Assert.Equal(0, r.Code);
            Assert.Contains("warning: the preferences file", r.Error);
            Assert.Single(Directory.GetFiles(dir, "prefs.damaged-*.json"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
    [Fact]
    public void A_save_the_disk_refuses_is_a_warning_and_the_run_goes_on()
    {
        var dir = NewPath();
        // A folder where the temporary file of each save should go: no save can be made.
        Directory.CreateDirectory(Path.Combine(dir, FilePreferenceStore.FileName + ".tmp"));
        try
        {
            var r = Run("simulate", "--frames", "1", "--json", "--data-dir", dir);
            Assert.Equal(0, r.Code);
            Assert.StartsWith("{\"frames\":1,\"state\":\"Waiting\",", r.Out);
            Assert.Contains("warning: game: The save could not be written", r.Error);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
