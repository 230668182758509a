/*
 * Runs the UI gallery scene without a window and reads the texts it draws, first in Chinese and
 * then in English. The constructor resets the engine and points saved data at a temporary folder;
 * Dispose undoes both. TextCollector takes the place of the real drawer, so DrawOverlay fills a
 * list that the test can search.
 */
using System.Numerics;
using Updraft.Game.Data.Assets;
using Updraft.Game.Data.Localization;
using Updraft.Platform.Assets;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.Services;

namespace Updraft.Game.Tests.UI;

public class GalleryTests : IDisposable
{
    /// <summary>
    /// A new GUID for each instance keeps tests from sharing saved preferences.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "updraft-gallery-" + Guid.NewGuid().ToString("N"));

    public GalleryTests()
    {
        Engine.Reset();
        Screen.SetResolution(720, 1280, false);
        Application.SetPersistentDataPath(_dataDir);
    }

    private sealed class TextCollector : IUiDrawer
    {
        public readonly List<string> Texts = new();
        public int Fills;
        public void FillRect(Rect rect, Color color) => Fills++;
        public void FillRoundedRect(Rect rect, float radius, Color color) => Fills++;
        public void DrawSprite(Sprite sprite, Rect rect, Color tint) { }
        public void DrawText(string text, Vector2 topLeft, float fontSize, Color color, FontAsset? font)
        {
            // A label drawn without a font fails here, in the middle of DrawOverlay.
            Assert.NotNull(font);
            Texts.Add(text);
        }
        /// <summary>
        /// Layout needs text sizes even though nothing is drawn, so measuring is left to the null
        /// drawer.
        /// </summary>
        public Vector2 MeasureText(string text, float fontSize, FontAsset? font) => NullUiDrawer.Instance.MeasureText(text, fontSize, font);
        public void PushClip(Rect rect) { }
        public void PopClip() { }
    }

    [Fact]
    public void Gallery_scene_shows_both_panels_and_both_tips_in_chinese_over_a_paused_scene_then_english()
    {
        var scene = ResourcesManager.GetAsset<SceneAsset>("Assets/BundleAssets/Scenes/ui-gallery.scene");
        Assert.NotNull(scene);
        SceneManager.Register("ui-gallery", scene!.Build);
        // Opened before the scene loads, so the final check for errors covers loading and both
        // languages.
        using var log = new LogCapture();
        SceneManager.LoadSceneImmediate("ui-gallery");

        // 120 frames of 1/60 second make two seconds, which lets the panels and tips appear.
        for (int i = 0; i < 120; i++) Engine.Frame(1f / 60f);
        Assert.Equal(0f, Time.timeScale);
        var drawer = new TextCollector();
        UiRendering.DrawOverlay(drawer);
        Assert.Contains("设置", drawer.Texts);                 // panel A heading
        Assert.Contains("每日任务", drawer.Texts);              // panel B heading
        Assert.Contains("钻石不足", drawer.Texts);              // the tip line
        Assert.Contains("目标达成！", drawer.Texts);             // the mission tip
        Assert.Contains(drawer.Texts, t => t.StartsWith("English:", StringComparison.Ordinal));
        Assert.NotNull(FontAsset.Default);

        // The loop comes back in English after its first round.
        for (int i = 0; i < 60 * 7; i++) Engine.Frame(1f / 60f);
        // Emptied so that the English texts must come from the second drawing, 420 frames or seven
        // seconds later.
        drawer.Texts.Clear();
        UiRendering.DrawOverlay(drawer);
        Assert.Contains("Settings", drawer.Texts);
        Assert.Contains("Daily Missions", drawer.Texts);
        Assert.Empty(log.Errors);
        // Switching languages for the demo never pins the player's language.
        Assert.False(PlayerPrefs.HasKey(LocalizationManger.IsSetLanguageKey));
    }

    public void Dispose()
    {
        Engine.Reset();
        // The language table belongs to a singleton, so it is emptied for the tests that follow.
        LocalizationManger.Inst.Language.Clear();
        // A missing folder or a file still in use must not fail the test; other exceptions still
        // surface.
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}
