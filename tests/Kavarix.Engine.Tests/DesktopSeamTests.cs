/*
 * Checks the desktop versions of browser opening, reminders, sharing and vibration without
 * starting real programs. FakeLauncher stands where programs would be started and records the
 * program name and arguments, so a test can assert on the exact command. DesktopHost wires that
 * launcher, the notifications and a RecordingPlatform into a HeadlessHost, and the tests then go
 * through host.Loop.Platform as a game would.
 */
using Kavarix.Engine.Hosting;
using Kavarix.Engine.Platform;
using Kavarix.Engine.Platform.Desktop;

namespace Kavarix.Engine.Tests;

public class DesktopSeamTests
{
    [Theory]
    [InlineData("https://kavarix.example/order?id=7&amount=100", true)]
    [InlineData("http://127.0.0.1:5000/admin/terms.php", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://kavarix.example/x", false)]
    [InlineData("/relative/page", false)]
    public void Browser_opens_only_web_addresses_as_a_single_argument(string address, bool opens)
    {
        var launcher = new FakeLauncher();
        IStoreLink browser = new SystemBrowser(launcher);

        browser.Open(address);

        if (opens)
        {
            var (program, arguments) = Assert.Single(launcher.Started);
            Assert.Equal(SystemBrowser.Opener, program);
            // The argument is the normalised form of the address, so the comparison builds it
            // through Uri as well.
            Assert.Equal([new Uri(address).AbsoluteUri], arguments);
        }
        else
        {
            Assert.Empty(launcher.Started);
        }
    }

    [Fact]
    public void Address_with_shell_characters_stays_one_escaped_argument()
    {
        var launcher = new FakeLauncher();
        new SystemBrowser(launcher).Open(new Uri("https://kavarix.example/a b;rm -rf ~|x`y`"));
        var (_, arguments) = Assert.Single(launcher.Started);
        // Spaces, the pipe and the backticks are percent-encoded, while the semicolon and tilde
        // are legal in a path and stay. One list element means the text is not split at the
        // spaces.
        Assert.Equal(["https://kavarix.example/a%20b;rm%20-rf%20~%7Cx%60y%60"], arguments);
    }

    private static (HeadlessHost Host, DesktopNotifications Notifications, FakeLauncher Launcher, List<string> Toasts, RecordingPlatform Recorder) DesktopHost(bool notifier)
    {
        var launcher = new FakeLauncher { NotifierInstalled = notifier };
        var notifications = new DesktopNotifications(launcher);
        var toasts = new List<string>();
        notifications.ToastRaised += toasts.Add;
        var recorder = new RecordingPlatform();
        // One recorder fills three of the platform roles, so clipboard text and vibration counts
        // can be read back from the same object.
        var host = new HeadlessHost(PlatformServices.Desktop(recorder, recorder, recorder, notifications, launcher));
        return (host, notifications, launcher, toasts, recorder);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reminder_falls_due_on_the_unscaled_clock_as_a_toast_and_a_desktop_notification_where_possible(bool notifier)
    {
        var (host, notifications, launcher, toasts, _) = DesktopHost(notifier);
        host.Frame();
        host.Loop.Platform.Notifications.Schedule("wheel", "Free spin", "-Your free spin is ready", TimeSpan.FromSeconds(2));
        host.Loop.Platform.Notifications.Schedule("cancelled", "x", "y", TimeSpan.FromSeconds(1));
        // This one would fall due at 1 s, so the empty toast list at 1.9 s also proves the cancel
        // worked.
        host.Loop.Platform.Notifications.Cancel("cancelled");
        // Game time stands still from here, so the reminder can only fall due if it is timed on
        // the unscaled clock.
        host.Loop.Clock.TimeScale = 0;

        host.Seconds(1.9);
        Assert.Empty(toasts);
        host.Seconds(0.2);

        Assert.Equal(["Free spin: -Your free spin is ready"], toasts);
        Assert.Empty(notifications.ScheduledIds);
        if (notifier)
        {
            var (program, arguments) = Assert.Single(launcher.Started);
            Assert.Equal("notify-send", program);
            // The "--" ends the options; without it notify-send would read a body that starts with
            // a dash as an option.
            Assert.Equal(["--app-name=Kavarix", "--", "Free spin", "-Your free spin is ready"], arguments);
        }
        else
        {
            Assert.Empty(launcher.Started);
        }
    }

    [Fact]
    public void Sharing_copies_to_the_clipboard_and_says_so_and_vibration_does_nothing()
    {
        var (host, _, _, toasts, recorder) = DesktopHost(notifier: false);
        host.Loop.Platform.Share.ShareText("Kavarix", "Join my table: 123456");
        // Only the text reaches the clipboard; the title is dropped.
        Assert.Equal("Join my table: 123456", recorder.GetText());
        host.Loop.Platform.Share.ShareImage("/tmp/shot.png", "Kavarix", "I won!");
        // For an image the clipboard gets the text and the file path, joined by a space.
        Assert.Equal("I won! /tmp/shot.png", recorder.GetText());
        host.Loop.Platform.Vibration.Vibrate();

        Assert.Equal(["Copied to the clipboard", "Screenshot saved"], toasts);
        Assert.Equal(0, recorder.Vibrations);
    }

    private sealed class FakeLauncher : IProgramLauncher
    {
        public bool NotifierInstalled { get; init; }

        public List<(string Program, IReadOnlyList<string> Arguments)> Started { get; } = [];

        /// <summary>
        /// Programs other than the notifier count as installed, so NotifierInstalled alone decides
        /// whether a desktop notification is possible.
        /// </summary>
        public bool IsAvailable(string program) => program != DesktopNotifications.Notifier || NotifierInstalled;

        public bool Start(string program, IReadOnlyList<string> arguments)
        {
            // The arguments are copied, so a caller that reuses its list cannot change what was
            // recorded.
            Started.Add((program, arguments.ToArray()));
            return true;
        }
    }
}
