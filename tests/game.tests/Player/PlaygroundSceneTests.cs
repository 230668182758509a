/*
 * Loads the playground scene from its bundle asset and plays it with fed input, checking that
 * steering, bouncing, camera and hook work together. The single test runs in order: build the
 * scene, drag with the mouse for eleven frames, let the character bounce for two seconds, then tap
 * space. Positions taken right after loading are the baseline for the later checks, so they must
 * be read before the first frame runs.
 */
using System.Numerics;
using Updraft.Game.Data.Assets;
using Updraft.Game.Player;
using Updraft.Platform.Assets;
using Updraft.Platform.Core;
using Updraft.Platform.Input;

namespace Updraft.Game.Tests.Player;

public class PlaygroundSceneTests : PlayerTestBase
{
    [Fact]
    public void In_the_playground_the_drag_steers_the_bouncing_character_and_space_fires_the_hook()
    {
        var scene = ResourcesManager.GetAsset<SceneAsset>("Assets/BundleAssets/Scenes/playground.scene");
        Assert.NotNull(scene);
        SceneManager.Register("playground", scene!.Build);
        using var log = new LogCapture();
        SceneManager.LoadSceneImmediate("playground");
        var c = GameObject.Find("Player")!.GetComponent<CharacterController>()!;
        var cam = GameObject.Find("BattleCamera")!.transform;
        float startX = c.transform.position.X, camY = cam.position.Y;

        // Press in the middle of the screen and drag 100 pixels to the right.
        Input.Feed.SetMouse(new Vector2(360, 300), true);
        // One frame with the button held still registers the press at 360, so the ten moves that
        // follow add up to the full 100 pixels.
        Engine.Frame(1f / 60f);
        for (int i = 0; i < 10; i++)
        {
            Input.Feed.SetMouse(new Vector2(360 + 10 * (i + 1), 300), true);
            Engine.Frame(1f / 60f);
        }
        Input.Feed.SetMouse(new Vector2(460, 300), false);
        // Starting from the opposite extremes lets the first frame set both bounds.
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 120; i++)
        {
            Engine.Frame(1f / 60f);
            low = MathF.Min(low, c.transform.position.Y);
            high = MathF.Max(high, c.transform.position.Y);
        }
        // 100 of 720 pixels across a 20 unit view is about 2.8 units.
        Assert.InRange(c.transform.position.X - startX, 2.4f, 3.2f);
        Assert.True(low > 0.3f && high > 1.5f, $"bounce between {low} and {high}");
        Assert.True(cam.position.Y >= camY);

        Input.Feed.TapKey(Key.Space);
        Engine.Frame(1f / 60f);
        Engine.Frame(1f / 60f);
        Assert.NotEqual(HookController.HookStates.idle, c.hookController!.hookState);
        Assert.Empty(log.Errors);
    }
}
