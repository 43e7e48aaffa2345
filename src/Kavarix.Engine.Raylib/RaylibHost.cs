using System.Numerics;
using Kavarix.Engine.Platform;
using Kavarix.Engine.Platform.Desktop;
using Kavarix.Engine.Raylib.Input;
using Kavarix.Engine.Raylib.Platform;
using Kavarix.Engine.Raylib.Rendering;
using Kavarix.Engine.Time;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kavarix.Engine.Raylib;

/// <summary>
/// The game in a desktop window: runs the loop on the real clock at the display's pace (60 fps), feeds it
/// mouse and keyboard, draws the object tree scaled uniformly and letterboxed into a resizable window, and
/// provides the desktop's audio, clipboard and screenshots and draws its toasts.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    /// <summary>The smallest share of the design size the window may be made.</summary>
    public const float MinimumScale = 0.4f;

    private readonly RaylibHostOptions options;
    private readonly ILogger log;
    private readonly RealTimeSource clock = new();
    private readonly InputMapper input = new();
    private TreeRenderer? renderer;

    public RaylibHost(RaylibHostOptions? options = null, ILoggerFactory? loggerFactory = null)
    {
        this.options = options ?? new RaylibHostOptions();
        log = (loggerFactory ?? NullLoggerFactory.Instance).CreateLogger("Kavarix.Window");
        Toasts = new ToastQueue();
        Notifications = new DesktopNotifications(log: log);
        Notifications.ToastRaised += Toasts.Enqueue;
        Clipboard = new RaylibClipboard();
        Audio = new RaylibAudio(log);
        Screenshots = new ScreenshotQueue();
        Platform = PlatformServices.Desktop(Audio, Clipboard, Screenshots, Notifications, log: log);
    }

    /// <summary>The desktop's platform seams; give them to the <see cref="GameLoop"/>.</summary>
    public PlatformServices Platform { get; }

    public IPictureDecoder PictureDecoder { get; } = new RaylibPictureDecoder();

    public RaylibAudio Audio { get; }

    public RaylibClipboard Clipboard { get; }

    public ScreenshotQueue Screenshots { get; }

    public DesktopNotifications Notifications { get; }

    public ToastQueue Toasts { get; }

    public FrameStats Stats { get; } = new();

    public bool IsOpen => renderer is not null;

    /// <summary>Raised once, right after the first frame is on screen: the moment to start slower work.</summary>
    public event Action? FirstFrameDrawn;

    /// <summary>Opens the window and shows the background at once; the audio device opens after the first frame.</summary>
    public void Open()
    {
        if (renderer is not null)
        {
            return;
        }

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (is a display available?).");
        }

        // Below this the design's smallest text (28) would fall under about 11 pixels on screen.
        RL.SetWindowMinSize((int)(EngineDesign.Width * MinimumScale), (int)(EngineDesign.Height * MinimumScale));
        SetIcon(options.Icon);
        // Escape belongs to the game (closing dialogs, leaving fields), not to closing the window.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(options.TargetFps);
        Clipboard.IsReady = true;
        renderer = new TreeRenderer(log);
        RL.BeginDrawing();
        RL.ClearBackground(Colors.ToRaylib(options.LetterboxColor));
        RL.EndDrawing();
        log.LogInformation("Window open at {Width}x{Height}", RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    /// <summary>
    /// Runs <paramref name="loop"/> until the window is closed or the game quits; with <paramref name="maxFrames"/>
    /// it stops after that many frames. The last frame is saved to <paramref name="finalScreenshot"/> when given.
    /// </summary>
    public void Run(GameLoop loop, int? maxFrames = null, string? finalScreenshot = null)
    {
        Open();
        loop.Clock.MaxFrameStep = 0.25;
        var runStart = clock.Now;
        var frames = 0;
        while (!RL.WindowShouldClose() && !loop.QuitRequested)
        {
            var start = clock.Now;
            var view = Letterbox.Fit(RL.GetScreenWidth(), RL.GetScreenHeight(), loop.DesignSize);
            input.Read(loop.Input, view);
            loop.Tick();
            Audio.Update();
            frames++;
            var last = maxFrames is { } max && frames >= max;
            if (last && finalScreenshot is not null)
            {
                Screenshots.Capture(finalScreenshot);
            }

            if (Screenshots.HasPending)
            {
                SaveScreenshots(loop);
            }

            RL.BeginDrawing();
            RL.ClearBackground(Colors.ToRaylib(options.LetterboxColor));
            DrawFrame(loop, view);
            Rlgl.DrawRenderBatchActive();
            Stats.Add(clock.Now - start);
            RL.EndDrawing();
            if (frames == 1)
            {
                Stats.FirstFrameSeconds = clock.Now;
                log.LogInformation("First frame drawn {Milliseconds:F0} ms after the window host was created", Stats.FirstFrameSeconds * 1000);

                // The audio device can take a moment to open (or to find there is none); the first frame does not wait for it.
                Audio.Open();
                FirstFrameDrawn?.Invoke();
                FirstFrameDrawn = null;
            }

            if (last)
            {
                break;
            }
        }

        if (finalScreenshot is not null && !(maxFrames is { } limit && frames >= limit))
        {
            // Closed before the frame count was reached: the frame as it was last drawn is saved all the same.
            Screenshots.Capture(finalScreenshot);
            SaveScreenshots(loop);
        }

        var elapsed = clock.Now - runStart;
        Stats.FramesPerSecond = elapsed > 0 ? frames / elapsed : 0;
        log.LogInformation(
            "Window ran {Frames} frames at {Fps:F1} fps; work per frame {Average:F2} ms on average, {Longest:F2} ms at most",
            frames,
            Stats.FramesPerSecond,
            Stats.AverageWorkMilliseconds,
            Stats.LongestWorkMilliseconds);
    }

    public void Dispose()
    {
        if (renderer is null)
        {
            return;
        }

        renderer.Dispose();
        renderer = null;
        Audio.Dispose();
        Clipboard.IsReady = false;
        RL.CloseWindow();
    }

    private static unsafe void SetIcon(Media.Picture? icon)
    {
        if (icon?.Pixels is not { } pixels)
        {
            return;
        }

        fixed (byte* data = pixels)
        {
            RL.SetWindowIcon(new Image { Data = data, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    private void DrawFrame(GameLoop loop, Letterbox view)
    {
        renderer!.Draw(loop, view);
        if (Toasts.Current(loop.Clock.UnscaledTime) is { } toast)
        {
            renderer.DrawToast(toast.Message, toast.Opacity, view);
        }
    }

    /// <summary>Draws the frame once more at the full design size and saves it, whatever the window's size.</summary>
    private void SaveScreenshots(GameLoop loop)
    {
        var size = loop.DesignSize;
        var target = RL.LoadRenderTexture((int)size.X, (int)size.Y);
        try
        {
            RL.BeginTextureMode(target);
            RL.ClearBackground(Colors.ToRaylib(options.LetterboxColor));
            DrawFrame(loop, new Letterbox(1, Vector2.Zero, size));
            RL.EndTextureMode();
            var image = RL.LoadImageFromTexture(target.Texture);
            RL.ImageFlipVertical(ref image);
            // Blending leaves partial alpha in the target; a screenshot is opaque.
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            foreach (var path in Screenshots.TakeAll())
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                if (RL.ExportImage(image, path))
                {
                    log.LogInformation("Screenshot saved to {Path}", path);
                }
                else
                {
                    log.LogWarning("Screenshot could not be saved to {Path}", path);
                }
            }

            RL.UnloadImage(image);
        }
        finally
        {
            RL.UnloadRenderTexture(target);
        }
    }
}
