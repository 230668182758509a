using Updraft.Game;
using Updraft.Game.Battle.Pilot;
using Updraft.Game.Data.Assets;
using Updraft.Platform.Backends;
using Updraft.Platform.Core;
using Updraft.Platform.Raylib;
using Updraft.Platform.Services;

namespace Updraft.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = HostOptions.Parse(args);
        if (options.Help)
        {
            Console.Out.Write(HelpText.Text);
            return 0;
        }
        if (options.Errors.Count > 0)
        {
            foreach (var e in options.Errors) Console.Error.WriteLine(e);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        // The host builds the game's one world from the options (headless or not, seeds) and makes it current;
        // everything below sets that world up, then the host runs it.
        var headless = options.Headless ? new HeadlessHost(options) : null;
        var window = headless == null ? new RaylibHost(options) : null;
        string? scratch = null;
        if (options.Replay != null)
        {
            if (!ReplayRun.TryLoad(options.Replay, out var replayError))
            {
                Console.Error.WriteLine(replayError.ReplaceLineEndings(" "));
                return 2;
            }
            scratch = ReplayRun.ScratchDataFolder();
        }
        if (!Application.TryPrepareDataFolder(scratch ?? options.DataDir, out var dataError))
        {
            Console.Error.WriteLine(dataError);
            return 2;
        }
        Log.OpenFile(Path.Combine(Application.persistentDataPath, "Logs", "updraft.log"));
        SocialSdk.SetLaunchLink(options.DeepLink);
        Application.windowIcon = AppIcon.Build(AppIcon.Size);
        // The flash-safe mode starts on when the desktop asks for reduced motion (until the player chooses).
        ReducedMotion.Report = new DesktopMotionReport();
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
            var first = Scenes.Bootstrap;
            if (options.Scene != null)
            {
                var names = Scenes.Names();
                var scene = Scenes.Resolve(options.Scene, names);
                if (scene == null || !SceneManager.CanLoad(scene))
                {
                    Console.Error.WriteLine($"unknown scene '{options.Scene}'; the scenes are: {string.Join(", ", names)}");
                    return 2;
                }
                first = scene;
            }
            if (headless != null && options.Replay != null)
            {
                ReplayRun.RunHeadless(headless, first);
                Engine.NotifyApplicationQuit();
                return options.Verify ? ReplayRun.Verdict() : 0;
            }
            if (headless != null)
            {
                if (options.Frames <= 0 && !options.Autoplay) { Console.Error.WriteLine("--headless needs --frames N (or --autoplay)"); return 2; }
                SceneManager.LoadSceneImmediate(first);
                var pilot = options.Autoplay ? Autoplay.Attach(options) : null;
                headless.Run(options.Frames > 0 ? options.Frames : Autoplay.FrameBudget(options));
                // The window host does this after its last frame.
                Engine.NotifyApplicationQuit();
                return Autoplay.ExitCode(pilot, options);
            }
            AutoPilot? windowPilot = null;
            // From the bootstrap scene the frame times are those of the run in play, not of menus and loading.
            if (options.Scene == null) window!.MeasureWhile = static () => Game.Battle.BattleProcedure.RunInPlay;
            // The first scene loads once the window is up, when the screen size and the drawer are set.
            int rc = window!.Run(() =>
            {
                SceneManager.LoadSceneImmediate(first);
                windowPilot = options.Autoplay ? Autoplay.Attach(options) : null;
            });
            return rc != 0 ? rc : Autoplay.ExitCode(windowPilot, options);
        }
        catch (Exception e)
        {
            Log.Error($"Fatal: {e}");
            return 1;
        }
        finally
        {
            Log.CloseFile();
            ReplayRun.DeleteScratch(scratch);
        }
    }
}
