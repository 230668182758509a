/*
 * Checks PlayerPrefs storage, the mapping from cultures to SystemLanguage, and command-line
 * parsing. PlayerPrefs and the persistent data path are static, so the constructor points them at
 * a fresh directory and reloads before each test, and Dispose reloads again and deletes the
 * directory. The language and parsing tests touch no files but still go through the same setup.
 */
using System.Globalization;
using Updraft.Platform.Backends;
using Updraft.Platform.Core;
using Updraft.Platform.Services;

namespace Updraft.Platform.Tests.Services;

public sealed class ServicesTests : EngineTest
{
    /// <summary>
    /// xUnit builds a new instance per test case, so the Guid gives each case its own directory and
    /// no stored preferences leak between them.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "updraft-prefs-" + Guid.NewGuid().ToString("N"));

    public ServicesTests()
    {
        // The path has to change before Reload, so that the next lookup reads from the new
        // directory.
        Application.SetPersistentDataPath(_dir);
        PlayerPrefs.Reload();
    }

    public override void Dispose()
    {
        PlayerPrefs.Reload();
        // A case that stored nothing never created the directory; Delete then throws
        // DirectoryNotFoundException, which is an IOException.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        base.Dispose();
    }

    [Fact]
    public void Preferences_persist_through_an_atomic_file_and_survive_a_reload()
    {
        Assert.False(PlayerPrefs.HasKey("GameLanguage"));
        PlayerPrefs.SetInt("GameLanguage", 40);
        PlayerPrefs.SetString("Name", "云");
        // Without this Reload the asserts below could pass on values held only in memory.
        PlayerPrefs.Reload();
        Assert.Equal(40, PlayerPrefs.GetInt("GameLanguage"));
        Assert.Equal("云", PlayerPrefs.GetString("Name"));
        Assert.Equal(7, PlayerPrefs.GetInt("Missing", 7));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp*", SearchOption.AllDirectories));
        PlayerPrefs.DeleteKey("Name");
        PlayerPrefs.Reload();
        Assert.False(PlayerPrefs.HasKey("Name"));
    }

    [Fact]
    public void A_corrupt_preferences_file_is_moved_aside_not_overwritten()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, PlayerPrefs.FileName);
        // Written after the constructor's Reload and before any lookup, so HasKey below is the
        // call that meets the broken file.
        File.WriteAllText(path, "{ not json");
        using var log = new LogCapture();
        Assert.False(PlayerPrefs.HasKey("x"));
        var aside = Directory.GetFiles(_dir, PlayerPrefs.FileName + ".bad-*");
        Assert.Single(aside);
        Assert.Equal("{ not json", File.ReadAllText(aside[0]));
        Assert.Contains(log.Errors, e => e.Contains(aside[0]));
    }

    [Theory]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("ja-JP", SystemLanguage.Japanese)]
    [InlineData("ru-RU", SystemLanguage.Russian)]
    [InlineData("de-DE", SystemLanguage.German)]
    public void System_language_follows_the_culture(string culture, SystemLanguage expected)
        => Assert.Equal(expected, SystemInfo.FromCulture(CultureInfo.GetCultureInfo(culture)));

    /// <summary>
    /// A null error means the error list must be empty. A bad value such as "--frames x" must leave
    /// Frames at 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--frames", "120" }, true, 120, null)]
    [InlineData(new[] { "--frames", "x" }, false, 0, "--frames expects a whole number")]
    [InlineData(new[] { "--scene" }, false, 0, "--scene needs a value")]
    [InlineData(new[] { "--bogus" }, false, 0, "unknown option")]
    public void The_command_line_is_parsed_with_clear_errors(string[] args, bool headless, int frames, string? error)
    {
        var o = HostOptions.Parse(args);
        Assert.Equal(headless, o.Headless);
        Assert.Equal(frames, o.Frames);
        if (error == null) Assert.Empty(o.Errors);
        else Assert.Contains(o.Errors, e => e.Contains(error));
    }
}
