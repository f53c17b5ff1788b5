using System.Diagnostics;
using Engine;

namespace Game.Tests.HotUpdate;

/// <summary>
/// This test assembly run as a program is an app start of its own: the update flow against an
/// update server until it hands over, so that a test can kill a real client process midway.
/// </summary>
public static class HotUpdateClientProgram
{
    public const string Command = "hotupdate-client";

    /// <summary>Starts this program as a client of the current app's folders and <paramref name="endpoint"/>; its output is read and dropped.</summary>
    public static Process Start(string endpoint)
    {
        var start = new ProcessStartInfo("dotnet", [
            typeof(HotUpdateClientProgram).Assembly.Location, Command, Application.PersistentDataPath, Application.DataPath, endpoint])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    public static int Main(string[] args)
    {
        if (args is not [Command, string persistent, string dataPath, string endpoint])
        {
            Console.Error.WriteLine($"usage: dotnet Game.Tests.dll {Command} PERSISTENT_DIR APP_DIR ENDPOINT (the client of the kill test)");
            return 2;
        }
        Application.PersistentDataPath = persistent;
        Application.DataPath = dataPath;
        Application.Version = "1.0.0";
        Application.Platform = RuntimePlatform.LinuxPlayer;
        AppSettings.Current = new AppSettings();
        AppSettings.Current.Set(GameSettings.UpdateEndpoint.Key, endpoint);
        Log.AddSink(new ConsoleLogSink());
        // as the desktop client does: a first run's extraction begins before the engine and the screen are made
        CPackageExtraction.Begin();

        var runtime = new Runtime();
        (_, _, Node boot) = HotUpdateRig.BuildScreen();
        var watch = Stopwatch.StartNew();
        while (!boot.ActiveSelf)
        {
            if (watch.Elapsed > TimeSpan.FromMinutes(1)) return 1;
            runtime.Step(HotUpdateRig.FrameTime);
            Thread.Sleep(1);
        }
        return 0;
    }
}
