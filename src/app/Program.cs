using Updraft.Game;
using Updraft.Game.Data.Assets;
using Updraft.Platform.Backends;
using Updraft.Platform.Core;
using Updraft.Platform.Services;

namespace Updraft.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = HostOptions.Parse(args);
        if (options.Errors.Count > 0)
        {
            foreach (var e in options.Errors) Console.Error.WriteLine(e);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        if (!Application.TryPrepareDataFolder(options.DataDir, out var dataError))
        {
            Console.Error.WriteLine(dataError);
            return 2;
        }
        Log.OpenFile(Path.Combine(Application.persistentDataPath, "Logs", "updraft.log"));
        SocialSdk.SetLaunchLink(options.DeepLink);
        try
        {
            // The shipped game reads everything from the bundles, the first scene included.
            ResourcesManager.EditorMode = false;
            GameAssembly.Register();
            ResourcesManager.Init();
            Scenes.RegisterAll();
            Game.Render.RenderPipelineSetup.Install();
            Game.Looks.LooksPreview.fixedMapKey = options.MapLook;
            Game.Looks.LooksPreview.fixedCharacterKey = options.CharacterLook;
            var first = options.Scene ?? Scenes.Bootstrap;
            if (!SceneManager.CanLoad(first))
            {
                Console.Error.WriteLine($"unknown scene '{first}' (no {string.Format(Scenes.PathFormat, first)})");
                return 2;
            }
            if (options.Headless)
            {
                if (options.Frames <= 0) { Console.Error.WriteLine("--headless needs --frames N"); return 2; }
                SceneManager.LoadSceneImmediate(first);
                HeadlessHost.Run(options.Frames, options.FrameTime);
                return 0;
            }
            return WindowHost.Run(options, first);
        }
        catch (Exception e)
        {
            Log.Error($"Fatal: {e}");
            return 1;
        }
        finally
        {
            Log.CloseFile();
        }
    }
}
