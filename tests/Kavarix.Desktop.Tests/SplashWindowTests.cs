/*
 * Runs the desktop program on a virtual X display for a fixed number of frames, then judges the
 * screenshot it saved by counting pixels near expected colours. Each test starts a display, calls
 * RunDesktop with its own arguments, checks the exit code before the picture, and turns the image
 * into a list of RGB triples through Pixels. IsBackground and Near classify those triples, and the
 * counts are lower bounds, so small changes in layout or smoothing do not fail a test. Without
 * Xvfb on the PATH the tests are skipped.
 */
using System.Diagnostics;
using Kavarix.Tests.Shared;
using StbImageSharp;

namespace Kavarix.Desktop.Tests;

/// <summary>The real desktop program in a real (virtual) display: it opens, draws the login screen, the menu or a match, saves it and exits.</summary>
public sealed class SplashWindowTests
{
    [SkippableFact]
    public void Desktop_program_draws_the_login_screen_and_saves_its_last_frame()
    {
        var xvfb = FindOnPath("Xvfb");
        Skip.If(xvfb is null, "Xvfb is not on PATH (apt-get install xvfb); this test needs a display server to open the window.");

        var folder = Directory.CreateTempSubdirectory("kavarix-window-");
        try
        {
            using var display = VirtualDisplay.Start(xvfb);
            var screenshot = Path.Combine(folder.FullName, "splash.png");
            // The data folder is new and empty, so the program has no saved login and shows its
            // first-start screen. The output is added to the failure messages because the folder
            // is deleted afterwards.
            var (exitCode, output) = RunDesktop(display.Name, "--smoke-frames", "60", "--screenshot", screenshot, "--data-dir", folder.FullName);
            Assert.True(exitCode == 0, $"exit code {exitCode}\n{output}");
            Assert.True(File.Exists(screenshot), "no screenshot\n" + output);

            var image = ImageResult.FromMemory(File.ReadAllBytes(screenshot), ColorComponents.RedGreenBlue);
            // The row arithmetic for the guest button below relies on this width of 1080.
            Assert.Equal((1080, 1920), (image.Width, image.Height));
            // Kept as a list because the pixels are counted several times and also addressed by
            // row.
            var pixels = Pixels(image).ToList();

            // The night-blue background gradient fills most of the screen.
            var background = pixels.Count(p => IsBackground(p)) / (double)pixels.Count;
            // The picture has 1080 * 1920 = 2,073,600 pixels, so more than 1,036,800 must pass as
            // background.
            Assert.True(background > 0.5, $"background covers only {background:P0}");

            // Not a blank or single-colour picture: the title's gold and all four player colours are there.
            Assert.True(pixels.Count(p => Near(p, (255, 200, 61), 40)) > 5000, "no gold title");
            foreach (var player in new[] { (250, 12, 12), (0, 86, 255), (255, 163, 0), (8, 174, 30) })
            {
                Assert.True(pixels.Count(p => Near(p, player, 50)) > 2000, $"player colour {player} missing");
            }

            // A first start offers the login choices under the emblem: the gold "Play as guest" pill leads them.
            var guestButtonRows = pixels.Skip(1290 * 1080).Take(100 * 1080);
            // Skipping 1290 rows and taking 100 leaves rows 1290 to 1389, which is 108,000 pixels.
            // Over 40,000 of them, about 37 percent, must be gold, so moving the button up or down
            // means changing these rows.
            Assert.True(guestButtonRows.Count(p => p.R > 235 && p.G is > 160 and < 225 && p.B < 110) > 40_000, "no gold guest button");
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [SkippableFact]
    public void Desktop_program_plays_a_four_seat_match_against_the_computer_in_the_window()
    {
        var xvfb = FindOnPath("Xvfb");
        Skip.If(xvfb is null, "Xvfb is not on PATH (apt-get install xvfb); this test needs a display server to open the window.");

        var folder = Directory.CreateTempSubdirectory("kavarix-match-");
        try
        {
            using var display = VirtualDisplay.Start(xvfb);
            var screenshot = Path.Combine(folder.FullName, "match.png");
            // The autopilot setting lets the match go on without input, and 240 frames give it
            // more time than the 60 used for the still screens.
            var (exitCode, output) = RunDesktop(
                display.Name, "--play-offline", "--seats", "4", "--mode", "Classic", "--smoke-frames", "240",
                "--screenshot", screenshot, "--data-dir", folder.FullName, "--Game:Autopilot=true");
            Assert.True(exitCode == 0, $"exit code {exitCode}\n{output}");
            // The picture could show a board on which nothing happens; this line in the output
            // shows that a turn was started.
            Assert.Contains("SET TURN CALLED", output, StringComparison.Ordinal);

            var image = ImageResult.FromMemory(File.ReadAllBytes(screenshot), ColorComponents.RedGreenBlue);
            var pixels = Pixels(image).ToList();

            // The board: white ring squares and four big yards in the player colours, between night-blue margins.
            Assert.True(pixels.Count(p => Near(p, (255, 255, 255), 6)) > 100_000, "no white board squares");
            foreach (var player in new[] { (250, 12, 12), (0, 86, 255), (255, 163, 0), (8, 174, 30) })
            {
                // The limit is twenty times that of the login screen, so small pieces in a
                // player's colour are not enough: a large filled area has to be there.
                Assert.True(pixels.Count(p => Near(p, player, 40)) > 40_000, $"yard of colour {player} missing");
            }

            Assert.True(pixels.Count(p => IsBackground(p)) > 200_000, "no background around the board");
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [SkippableFact]
    public void Desktop_program_opens_the_main_menu_in_the_window()
    {
        var xvfb = FindOnPath("Xvfb");
        Skip.If(xvfb is null, "Xvfb is not on PATH (apt-get install xvfb); this test needs a display server to open the window.");

        var folder = Directory.CreateTempSubdirectory("kavarix-menu-");
        try
        {
            using var display = VirtualDisplay.Start(xvfb);
            var screenshot = Path.Combine(folder.FullName, "menu.png");
            // Opens the menu directly, so the test needs no login step or mouse input.
            var (exitCode, output) = RunDesktop(display.Name, "--open-menu", "--smoke-frames", "60", "--screenshot", screenshot, "--data-dir", folder.FullName);
            Assert.True(exitCode == 0, $"exit code {exitCode}\n{output}");

            var image = ImageResult.FromMemory(File.ReadAllBytes(screenshot), ColorComponents.RedGreenBlue);
            var pixels = Pixels(image).ToList();

            // Cards in the panel colour on the night-blue background, the gold title and play button, the green sound switch.
            Assert.True(pixels.Count(p => Near(p, (0x24, 0x38, 0x6A), 6)) > 300_000, "no panels");
            Assert.True(pixels.Count(p => IsBackground(p)) > 400_000, "no background");
            Assert.True(pixels.Count(p => Near(p, (255, 200, 61), 40)) > 30_000, "no gold title and play button");
            // The colour is (43, 212, 107); the player green (8, 174, 30) is more than 30 away in
            // each channel and does not count.
            Assert.True(pixels.Count(p => Near(p, (0x2B, 0xD4, 0x6B), 30)) > 2_000, "no sound switch");
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Accepts a range of dark blues, since a gradient has no single colour to compare with. The
    /// last condition rejects dark greys: (60, 60, 70) is within the three ranges, but 70 is not
    /// above 60 + 20. The menu's panel colour (36, 56, 106) passes as well.
    /// </summary>
    private static bool IsBackground((int R, int G, int B) p) =>
        p.R is >= 10 and <= 64 && p.G is >= 20 and <= 72 && p.B is >= 45 and <= 120 && p.B > p.R + 20;

    /// <summary>
    /// Compares each channel on its own, limits included. Against (255, 200, 61) with tolerance 40,
    /// (235, 225, 95) passes with differences 20, 25 and 34, while (255, 241, 61) fails on green by
    /// one.
    /// </summary>
    private static bool Near((int R, int G, int B) p, (int R, int G, int B) c, int tolerance) =>
        Math.Abs(p.R - c.R) <= tolerance && Math.Abs(p.G - c.G) <= tolerance && Math.Abs(p.B - c.B) <= tolerance;

    /// <summary>
    /// Expects three bytes per pixel, as loading with RedGreenBlue gives, in rows from the top. The
    /// pixel at column x of row y is therefore item y * width + x.
    /// </summary>
    private static IEnumerable<(int R, int G, int B)> Pixels(ImageResult image)
    {
        for (var i = 0; i + 2 < image.Data.Length; i += 3)
        {
            yield return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
    }

    /// <summary>
    /// Returns the exit code with standard output followed by standard error, or -1 when the
    /// program had to be killed after two minutes.
    /// </summary>
    private static (int ExitCode, string Output) RunDesktop(string display, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(DesktopProgram.Assembly());
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        // Both reads start before the wait; a child that fills an unread pipe would hang until the
        // time limit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            // The results can be awaited by blocking here because the killed process tree no
            // longer holds the pipes open.
            return (-1, "timed out\n" + stdout.Result + stderr.Result);
        }

        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Looks through the PATH folders in order and returns the first existing file, or null when
    /// none has it or PATH is not set.
    /// </summary>
    private static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, program))
            .FirstOrDefault(File.Exists);
}
