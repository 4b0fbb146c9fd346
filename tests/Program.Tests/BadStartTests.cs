/*
 * Calls Program.Main inside the test process with command lines or displays it must refuse, and
 * checks the exit code and the error text. Run does the shared work: it points the program at a
 * temporary data folder, captures the error stream and puts everything back. Environment variables
 * and Console.Error belong to the whole process, so code running at the same time sees the
 * changes.
 */
using Lantern.Raylib;

namespace HollowHours.Program.Tests;

/// <summary>Starts that cannot work end with one clear message and an exit code, never a trace or a false success.</summary>
public class BadStartTests
{
    /// <summary>
    /// The default "keep" is a marker that leaves DISPLAY as it is; any other value replaces it for
    /// the call.
    /// </summary>
    private static (int Code, string Errors) Run(string[] args, string? display = "keep")
    {
        var saved = (Display: Environment.GetEnvironmentVariable("DISPLAY"), Data: Environment.GetEnvironmentVariable("HOLLOWHOURS_DATA_DIR"));
        var errors = new StringWriter();
        var stderr = Console.Error;
        string data = Directory.CreateTempSubdirectory("hollowhours-program-").FullName;
        try
        {
            Environment.SetEnvironmentVariable("HOLLOWHOURS_DATA_DIR", data);
            if (display != "keep") Environment.SetEnvironmentVariable("DISPLAY", display);
            Console.SetError(errors);
            // Tuple parts are evaluated left to right, so the text is read after Main has written
            // it.
            return (Program.Main(args), errors.ToString());
        }
        finally
        {
            Console.SetError(stderr);
            Environment.SetEnvironmentVariable("DISPLAY", saved.Display);
            Environment.SetEnvironmentVariable("HOLLOWHOURS_DATA_DIR", saved.Data);
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// Code 2 goes with arguments that are refused, code 1 with a screenshot that cannot be
    /// written.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--scene", "NoSuchScene" }, 2, "Unknown scene 'NoSuchScene'.")]
    [InlineData(new[] { "--scene", "NoSuchScene", "--headless", "--seconds", "1" }, 2, "Unknown scene 'NoSuchScene'.")]
    [InlineData(new[] { "--nightmare", "--scene", "Menu" }, 2, "--nightmare is the Gameplay scene's; drop --scene.")]
    [InlineData(new[] { "--width", "100" }, 2, "Window sizes are whole numbers from 160 to 8192.")]
    [InlineData(new[] { "--seconds", "1", "--screenshot", "/no/such/dir/x.png" }, 1, "/no/such/dir/x.png")]
    [InlineData(new[] { "--seconds", "1", "--screenshot", "/" }, 1, "Cannot write the screenshot /")]
    public void A_bad_command_line_exits_with_its_message(string[] args, int code, string message)
    {
        var (exit, errors) = Run(args);
        Assert.Equal(code, exit);
        Assert.Contains(message, errors);
        Assert.DoesNotContain("   at ", errors);   // no stack trace
    }

    [Fact]
    public void The_usage_lists_the_scenes_and_the_window_size_range()
    {
        var (_, errors) = Run(new[] { "--scene", "Nowhere" });
        Assert.Contains("Scenes: Splash, Menu, Gameplay, FirstMap", errors);
        Assert.Contains("160 to 8192", errors);
    }

    [Theory]
    [InlineData("")]
    [InlineData(":97")]   // named, but no server answers
    public void Without_a_display_the_window_host_says_so_and_exits_1(string display)
    {
        // Elsewhere than on Linux the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var (exit, errors) = Run(new[] { "--seconds", "1" }, display);
        Assert.Equal(1, exit);
        Assert.Equal(RaylibHost.NoDisplayMessage, errors.Trim());
        // Pins the wording itself, since the comparison above would follow any change to the
        // constant.
        Assert.Equal("no display: run it on a desktop or under xvfb-run; --headless runs without a window", RaylibHost.NoDisplayMessage);
    }
}
