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
