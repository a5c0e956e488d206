/*
 * Checks how multisampling is chosen, from the bare decision up to the drawn picture.
 * WindowSettings.UsesMultisampling combines the requested mode with a RendererInfo, which the
 * tests make by hand, get from RendererProbe.Query or take from GraphicsDevices.SoftwareOnly.
 * Another test runs the whole game once per --msaa mode and compares the screenshots byte for
 * byte. GraphicsDevicesTests passes in its own device folder and variable lookup, so its results
 * do not depend on the machine's hardware.
 */
using TunnelSwing.Desktop.Rendering;
using TunnelSwing.Desktop.Tests.Support;

namespace TunnelSwing.Desktop.Tests;

/// <summary>The window smooths edges on graphics hardware and leaves it out on a software renderer, unless told.</summary>
public sealed class MultisamplingTests
{
    /// <summary>
    /// The radeonsi rows carry LLVM in the name of real hardware, so matching on that word alone
    /// would class them as software.
    /// </summary>
    [Theory]
    [InlineData(Multisampling.Auto, "llvmpipe (LLVM 19.1.7, 256 bits)", false, false)]
    [InlineData(Multisampling.Auto, "softpipe", false, false)]
    // Named as a software renderer even where the driver calls it accelerated.
    [InlineData(Multisampling.Auto, "SwiftShader Device (Subzero)", true, false)]
    [InlineData(Multisampling.Auto, "AMD Radeon RX 6600 (radeonsi, navi23, LLVM 19.1.7, DRM 3.54)", true, true)]
    [InlineData(Multisampling.Auto, "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", true, true)]
    [InlineData(Multisampling.On, "llvmpipe (LLVM 19.1.7, 256 bits)", false, true)]
    [InlineData(Multisampling.Off, "AMD Radeon RX 6600 (radeonsi, navi23, LLVM 19.1.7, DRM 3.54)", true, false)]
    public void Auto_smooths_edges_on_hardware_only_and_on_and_off_force_it(Multisampling mode, string name, bool accelerated, bool expected)
    {
        Assert.Equal(expected, WindowSettings.UsesMultisampling(mode, new RendererInfo(name, accelerated)));
        Assert.Equal(expected, WindowSettings.Flags(expected).HasFlag(Raylib_cs.ConfigFlags.Msaa4xHint));
    }

    [Fact]
    public void A_renderer_that_cannot_be_asked_keeps_the_smoothing_of_graphics_hardware()
    {
        // Null means the renderer is unknown: Auto then smooths, while Off still wins.
        Assert.True(WindowSettings.UsesMultisampling(Multisampling.Auto, null));
        Assert.False(WindowSettings.UsesMultisampling(Multisampling.Off, null));
        // Query reports failure as null instead of throwing, for a display it cannot open as well
        // as for no name.
        Assert.Null(RendererProbe.Query(":987"));
        Assert.Null(RendererProbe.Query(null));
    }

    [DisplayFact]
    public void The_virtual_screen_draws_in_software_and_is_known_to()
    {
        DisplayRequirement.Ensure();
        var renderer = RendererProbe.Query();
        // The pattern does not match null, so a probe without an answer fails here instead of
        // passing as software.
        Assert.True(renderer is { } r && WindowSettings.IsSoftware(r), $"renderer {renderer}");
        Assert.False(WindowSettings.UsesMultisampling(Multisampling.Auto, renderer));
    }

    [DisplayFact]
    public void On_the_software_renderer_the_game_draws_without_multisampling_unless_told_to()
    {
        DisplayRequirement.Ensure();
        string dir = Directory.CreateTempSubdirectory("tunnelswing-msaa-").FullName;
        try
        {
            // Runs the game once with the given --msaa value and returns the PNG's bytes; each
            // mode has its own file name, so no shot overwrites another.
            byte[] Shot(string mode)
            {
                string path = Path.Combine(dir, mode + ".png");
                // Swinging by frame 150: ropes, limbs and strip edges in view.
                var run = GameProcess.Run(["--screenshot", path, "--frames", "150", "--press", "40:90", "--msaa", mode], dir,
                    new Dictionary<string, string?> { ["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY") });
                Assert.True(run.Code == 0, run.Stderr);
                return File.ReadAllBytes(path);
            }
            byte[] auto = Shot("auto"), off = Shot("off"), on = Shot("on");
            // Fixed steps draw the same pixels each run, so the same picture is the same file.
            Assert.Equal(off, auto);
            // Without this, the equality above would also hold if --msaa had no effect at all.
            Assert.NotEqual(off, on);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>A machine with no graphics device can only draw on the processor: the window need not ask the display.</summary>
public sealed class GraphicsDevicesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each theory row, so every row starts with an empty folder.
    /// </summary>
    readonly string _dev = Directory.CreateTempSubdirectory("tunnelswing-dev-").FullName;

    public void Dispose() => Directory.Delete(_dev, recursive: true);

    [Theory]
    [InlineData(true, "null", "tty0", "shm", "pts", "kvm")]
    [InlineData(false, "null", "dri")]
    [InlineData(false, "nvidiactl")]
    [InlineData(false, "dxg")]
    [InlineData(false, "mali0")]
    [InlineData(false, "kgsl-3d0")]
    [InlineData(false, "galcore")]
    public void Only_a_device_folder_without_graphics_nodes_rules_out_hardware(bool none, params string[] nodes)
    {
        // The entries are made as plain folders, so the answer has to rest on their names.
        foreach (string node in nodes) Directory.CreateDirectory(Path.Combine(_dev, node));
        // The lookup finds no variable set. Off Linux the answer must be false even for the first
        // row.
        Assert.Equal(none && OperatingSystem.IsLinux(), GraphicsDevices.NoneHere(_ => null, _dev));
    }

    [Theory]
    [InlineData("LIBGL_ALWAYS_INDIRECT", "1")]
    [InlineData("LD_PRELOAD", "/opt/VirtualGL/lib/libvglfaker.so")]
    public void Drawing_sent_elsewhere_is_for_the_display_to_answer(string variable, string value)
    {
        // The folder holds no graphics node, so on Linux it is the variable that turns the answer
        // to false.
        Assert.False(GraphicsDevices.NoneHere(name => name == variable ? value : null, _dev));
        // A folder that does not exist proves nothing about the hardware, so it cannot rule it
        // out.
        Assert.False(GraphicsDevices.NoneHere(_ => null, Path.Combine(_dev, "missing")));
    }

    [Fact]
    public void Without_graphics_hardware_the_window_goes_without_multisampling()
    {
        Assert.True(WindowSettings.IsSoftware(GraphicsDevices.SoftwareOnly));
        Assert.False(WindowSettings.UsesMultisampling(Multisampling.Auto, GraphicsDevices.SoftwareOnly));
    }
}
