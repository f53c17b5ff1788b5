/*
 * Takes the desktop client from its command line to an exit code. Main parses the options and
 * attaches the log sinks, Run prepares the data folder and starts the background preparation, the
 * first RunClient opens the optional profile, and the second builds the runtime, window and
 * devices around RunLoop. Each stage releases what it opened once the stage inside it has
 * returned, so the log file outlives the data folder, and that outlives the window. Headless runs
 * take the same path with no renderer, input or audio device.
 */
using Desktop.Audio;
using Desktop.Input;
using Desktop.Rendering;
using Engine;
using Raylib_cs;

namespace Desktop;

public static class Program
{
    /// <summary>
    /// Returns 0 after help or a normal end, 2 for bad arguments, an unwritable profile or a
    /// missing watch folder, and the exception's own code when the data folder fails.
    /// </summary>
    public static int Main(string[] args)
    {
        StartupTrace.Mark("runtime started, Main entered");
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("shoal: " + e.Message);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Help);
            return 0;
        }

        // the HTTP stack loads on another core meanwhile, for the update screen's first request
        WebDownload.Prepare();
        var console = new ConsoleLogSink(options.LogLevel);
        Log.AddSink(console);
        // the debugger's port may log before the first Lua state is made
        EngineScriptLog.Connect();
        FileLogSink? file = null;
        try
        {
            if (options.LogFile is not null) Log.AddSink(file = new FileLogSink(options.LogFile, options.LogLevel));
            return Run(options);
        }
        finally
        {
            // Closed only after Run has returned, so messages logged during shutdown still reach
            // the file.
            file?.Dispose();
        }
    }

    private static int Run(DesktopOptions options)
    {
        DataFolder data;
        try
        {
            data = ClientSetup.Configure(options);
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine("shoal: " + e.Message);
            return e.ExitCode;
        }
        // the update screen's first question goes out now (a first run's extraction began with the data
        // folder), while the runtime, the window and the scene are made
        CUpdateControlRequest.Begin();
        // the Lua host is needed only once the update has run: its preparation runs meanwhile on another core
        _ = CLuaHostPreparation.Start(Path.Combine(data.Path, CLuaHostPreparation.AccessorProfileName));
        using (data) return RunClient(options);
    }

    /// <summary>
    /// Opens the profile before any window exists, so a path that cannot be written ends the run
    /// with a message on the console alone.
    /// </summary>
    private static int RunClient(DesktopOptions options)
    {
        Diagnostics.ProfileRecording? profile = null;
        if (options.ProfileFile is not null)
        {
            try
            {
                profile = Diagnostics.ProfileRecording.Start(options.ProfileFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"shoal: --profile: {options.ProfileFile} cannot be written: {e.Message}");
                return 2;
            }
        }
        try
        {
            return RunClient(options, profile);
        }
        finally
        {
            // After a normal end Finish has already disposed the profile; this call closes the
            // trace when an exception or an early return skipped Finish.
            profile?.Dispose();
        }
    }

    private static int RunClient(DesktopOptions options, Diagnostics.ProfileRecording? profile)
    {
        // Matches only when a size was given. It must be set before InitWindow, which reads Screen
        // for the window's size.
        if (options.WindowSize is var (width, height))
        {
            Screen.Width = width;
            Screen.Height = height;
        }
        var runtime = new Runtime();
        StartupTrace.Mark("engine runtime made");
        runtime.Clock.TargetFrameRate = 60;
        if (options.InputFile is not null)
        {
            try
            {
                runtime.AddInputSource(ScriptedInput.FromFile(options.InputFile));
            }
            catch (Exception e) when (e is FormatException or IOException)
            {
                Log.Error($"scripted input \"{options.InputFile}\" not used: {e.Message}");
            }
        }

        SceneRenderer? renderer = null;
        RaylibInput? input = null;
        IAudioDevice? audio = null;
        if (!options.Headless)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(Screen.Width, Screen.Height, "Shoal");
            // a window dragged smaller than this would squeeze the UI past reading
            Raylib.SetWindowMinSize(320, 200);
            // raylib closes the window on Escape by default; here Escape is a key of the game.
            Raylib.SetExitKey(KeyboardKey.Null);
            input = new RaylibInput();
            runtime.AddInputSource(input);
            renderer = new SceneRenderer();
            runtime.Renderer = renderer;
            audio = RaylibAudioDevice.Open();
            runtime.GetSystem<AudioSystem>().Device = audio;
            StartupTrace.Mark("window and audio device open");
        }

        DevLoop.LiveReload? reload = null;
        Debugging.DebugPort? debug = null;
        try
        {
            if (CScriptErrorPanel.IsWanted(AppSettings.Current)) CScriptErrorPanel.Install();
            if (options.WatchDir is not null) reload = new DevLoop.LiveReload(options.WatchDir, runtime);
            debug = Debugging.DebugPort.Open(options, runtime, renderer);
            FirstScene.Load(runtime);
            StartupTrace.Mark("start-up scene loaded");
            RunLoop(runtime, options, renderer, reload, profile, debug);
            profile?.Finish(runtime);
        }
        catch (DirectoryNotFoundException e) when (reload is null && options.WatchDir is not null)
        {
            Log.Error("--watch: " + e.Message);
            return 2;
        }
        finally
        {
            debug?.Dispose();
            reload?.Dispose();
            renderer?.Dispose();
            input?.Dispose();
            (audio as IDisposable)?.Dispose();
            // Comes last because closing the window ends the graphics context, which releasing GPU
            // resources still needs.
            if (!options.Headless) Raylib.CloseWindow();
        }
        return 0;
    }

    private static void RunLoop(Runtime runtime, DesktopOptions options, SceneRenderer? renderer, DevLoop.LiveReload? reload, Diagnostics.ProfileRecording? profile, Debugging.DebugPort? debug)
    {
        var pacer = new FramePacer();
        var keys = new WindowKeys();
        string? pendingScene = options.Scene;
        for (int frame = 1; ; frame++)
        {
            int rate = runtime.Clock.TargetFrameRate;
            // A rate of 0 skips the wait and clears the pacer's schedule, so at 60 the second
            // frame is due about 16.7 ms after the first one's start.
            float real = pacer.Wait(frame == 1 ? 0 : rate, runtime.Wake);
            // nothing came before the first frame to pace against: it starts at once and lasts one slot
            if (frame == 1 && rate > 0) real = 1f / rate;
            bool last = options.Frames == frame;
            if (last && renderer is not null && options.Screenshot is not null) renderer.ScreenshotPath = options.Screenshot;
            runtime.Step(options.FixedDeltaTime ?? real);
            // The profile gets the real time even when a fixed step drives the game; the first
            // frame passes null because its length is assumed, not measured.
            profile?.Frame(frame == 1 ? null : real);
            if (StartupTrace.Active) StartupTrace.Mark($"frame {frame} stepped");
            keys.Update(runtime, renderer is not null);
            // Asked again each frame until the game has booted. An unknown or unloadable scene
            // also returns true, so its error is logged once.
            if (pendingScene is not null && FirstScene.OpenWhenBooted(runtime, pendingScene)) pendingScene = null;
            reload?.Apply();
            // A debugger pause of 5 s moves the pacer's schedule on by 5 s, so the next frame does
            // not see a 5 s step.
            if (debug is not null) pacer.Exclude(debug.Poll());
            if (last || Application.QuitRequested) break;
            if (renderer is not null && Raylib.WindowShouldClose())
            {
                if (options.Screenshot is not null) Log.Warning("window closed before the last frame; no screenshot");
                break;
            }
        }
    }
}
