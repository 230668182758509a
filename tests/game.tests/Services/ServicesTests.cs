/*
 * Drives the services facade through start-up, settings repair, analytics, deep links, resume and
 * haptics, with real files in the test's data directory. A test usually prepares the settings
 * file, the clock or the launch link first and then calls Init, because Init reads them while it
 * runs. Results are read back from the facade's Settings, from the static services and from the
 * JSON lines on disk. One test lets the Bootstrap scene start the facade instead of calling Init
 * itself, and the haptic test watches the position of a battle camera.
 */
using System.Numerics;
using Updraft.Game.Data.Archive;
using Updraft.Game.Data.Assets;
using Updraft.Game.Player;
using Updraft.Game.Services;
using Updraft.Platform.Assets;
using Updraft.Platform.Core;
using Updraft.Platform.Services;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Game.Tests.Services;

public class ServicesTests : SdkTest
{
    /// <summary>
    /// Looked up on each use instead of being stored, so it follows SDKManager.ResetInstance to the
    /// new instance.
    /// </summary>
    private static SDKManager Sdk => SDKManager.Inst;

    [Fact]
    public void First_start_writes_the_settings_file_from_the_shipped_defaults_and_starts_the_services_with_its_keys()
    {
        Assert.False(File.Exists(SettingsFile));
        Sdk.Init();

        Assert.True(File.Exists(SettingsFile));
        // Expected values come from the shipped asset through the same parser, so the test
        // compares settings rather than text and needs no change when the default keys do. An
        // empty problem list matters here: a rejected value would be replaced from the blank
        // fallback and the comparison would mean little.
        var shipped = ResourcesManager.GetAsset<TextAsset>(SDKManager.DefaultSettingsPath)!.text;
        var expected = ServiceSettings.Parse(shipped, new ServiceSettings(), out var problems, out _)!;
        Assert.Empty(problems);
        var written = ServiceSettings.Parse(File.ReadAllText(SettingsFile), new ServiceSettings(), out problems, out _)!;
        Assert.Empty(problems);
        Assert.Equal(expected.PrimaryAppKey, written.PrimaryAppKey);
        Assert.Equal(expected.SecondaryAppId, written.SecondaryAppId);
        Assert.True(ServiceSettings.IsHexKey(written.PrimaryAppKey));
        Assert.True(ServiceSettings.IsAppId(written.SecondaryAppId));
        // Every default network fills every load within about three seconds.
        Assert.Equal(AdMediation.NetworkCount, written.AdNetworks.Count);
        Assert.All(written.AdNetworks, n => { Assert.InRange(n.LoadDelay, 0f, 3f); Assert.Equal(1f, n.FillRate); });

        // The key goes to the service, not into the event file.
        Assert.Equal(expected.PrimaryAppKey, Sdk.Settings!.PrimaryAppKey);
        Assert.DoesNotContain(expected.PrimaryAppKey, File.ReadAllText(Analytics.FilePath));
        Assert.False(Analytics.Primary.LogEnabled);
        Assert.True(Analytics.Secondary.IsStarted);

        // A second start reads the file that is there.
        var edited = File.ReadAllText(SettingsFile).Replace("\"loadDelay\": 0.5", "\"loadDelay\": 7");
        // Replace leaves the text alone if it finds no exact match. Should the shipped delay of
        // 0.5 change, the 7 expected below fails until this text is adapted.
        File.WriteAllText(SettingsFile, edited);
        // Dropping the instance makes the next Init a fresh start, while the edited file stays on
        // disk.
        SDKManager.ResetInstance();
        SDKManager.Inst.Init();
        Assert.Equal(7f, AdMediation.NetworkSettings(1).LoadDelay);
    }

    [Fact]
    public void A_corrupt_settings_file_is_logged_kept_aside_and_replaced_by_the_defaults()
    {
        // The unclosed array and the bare word make the whole document invalid JSON, which is
        // handled differently from one bad value in a readable file.
        File.WriteAllText(SettingsFile, "{ \"analytics\": [ oops");
        using var log = new LogCapture();
        Sdk.Init();

        Assert.Contains(log.Errors, e => e.StartsWith("Service settings", StringComparison.Ordinal) && e.Contains("cannot be read") && e.Contains("using the defaults"));
        // The name after ".corrupt-" varies, hence the wildcard. Exactly one copy with the same
        // content shows that the player's file was moved aside unchanged.
        var aside = Directory.GetFiles(DataDir, ServiceSettings.FileName + ".corrupt-*");
        Assert.Single(aside);
        Assert.Equal("{ \"analytics\": [ oops", File.ReadAllText(aside[0]));
        Assert.True(ServiceSettings.IsHexKey(Sdk.Settings!.PrimaryAppKey));
        // Parsing the file again shows that the defaults were written to disk and not just used in
        // memory.
        Assert.NotNull(ServiceSettings.Parse(File.ReadAllText(SettingsFile), new ServiceSettings(), out _, out _));
        // The game goes on with advertisements from the default networks.
        Frames(40);
        Assert.True(Sdk.IsRewardedAdReady);
    }

    /// <summary>
    /// Each row breaks one value: a fill rate of 3, a negative delay, a key that is not hexadecimal
    /// and an app id in capitals. The first string must match the output of WriteSettings to the
    /// space, and the last is the path expected in the log.
    /// </summary>
    [Theory]
    [InlineData("\"loadDelay\": 1, \"fillRate\": 1 }", "\"loadDelay\": 1, \"fillRate\": 3 }", "adNetworks[0].fillRate")]
    [InlineData("\"loadDelay\": 1.5,", "\"loadDelay\": -2,", "adNetworks[1].loadDelay")]
    [InlineData("\"appKey\": \"0123456789abcdef01234567\"", "\"appKey\": \"not-a-key\"", "analytics.primary.appKey")]
    [InlineData("\"appId\": \"abcdefgh12345678\"", "\"appId\": \"ABCDEFGH12345678\"", "analytics.secondary.appId")]
    public void A_bad_value_is_logged_by_name_and_takes_its_default_while_the_rest_of_the_file_holds(string from, string to, string where)
    {
        // The delays differ so that a row's text fits one network alone: "loadDelay": 1 followed
        // by a comma matches the first network but not the second, whose value is 1.5.
        WriteSettings((1f, 1f), (1.5f, 1f), (2f, 1f), (2.5f, 1f));
        var text = File.ReadAllText(SettingsFile);
        // Without this check a row that matches nothing would leave the file valid and test the
        // wrong thing.
        Assert.Contains(from, text);
        File.WriteAllText(SettingsFile, text.Replace(from, to));
        using var log = new LogCapture();
        Sdk.Init();

        var shipped = ServiceSettings.Parse(ResourcesManager.GetAsset<TextAsset>(SDKManager.DefaultSettingsPath)!.text, new ServiceSettings(), out _, out _)!;
        Assert.Contains(log.Errors, e => e.Contains(where));
        Assert.Single(log.Errors);
        var s = Sdk.Settings!;
        // Each expectation switches on the broken path: that field must equal the shipped default,
        // and the other three must keep what WriteSettings put in the file.
        Assert.Equal(where == "analytics.primary.appKey" ? shipped.PrimaryAppKey : "0123456789abcdef01234567", s.PrimaryAppKey);
        Assert.Equal(where == "analytics.secondary.appId" ? shipped.SecondaryAppId : "abcdefgh12345678", s.SecondaryAppId);
        Assert.Equal(where == "adNetworks[0].fillRate" ? shipped.AdNetworks[0].FillRate : 1f, s.AdNetworks[0].FillRate);
        Assert.Equal(where == "adNetworks[1].loadDelay" ? shipped.AdNetworks[1].LoadDelay : 1.5f, s.AdNetworks[1].LoadDelay);
        // No row touches the fourth network, so its 2.5 shows that entries after a bad one are
        // still read.
        Assert.Equal(2.5f, s.AdNetworks[3].LoadDelay);
        // A readable file with a bad value is not set aside, unlike a corrupt one.
        Assert.Empty(Directory.GetFiles(DataDir, ServiceSettings.FileName + ".corrupt-*"));
    }

    [Fact]
    public void Every_call_appends_one_json_line_with_time_service_event_attributes_and_user_level()
    {
        // The clock is fixed before Init because the start lines are stamped while Init runs.
        Analytics.Clock = () => new DateTime(2021, 6, 3, 12, 0, 1, DateTimeKind.Utc);
        WriteSettings((1f, 1f), (1f, 1f), (1f, 1f), (1f, 1f));
        Sdk.Init();
        Sdk.ReportEvent("StartGame");
        // Set between the two events, so the first must carry level 0 and the second 340.
        Sdk.SetUserLevel(340);
        Sdk.ReportEvent("SkinPanel", new Dictionary<string, string> { ["Type"] = "Role" });

        var lines = AnalyticsLines();
        // Init writes the first three lines and each later call adds one, which is why StartGame
        // is read at index 3 and SkinPanel at index 5.
        Assert.Equal(new[] { "primary/start", "social/activate", "secondary/start", "primary/event", "primary/userLevel", "primary/event" },
            lines.Select(l => l.GetProperty("service").GetString() + "/" + l.GetProperty("call").GetString()));
        Assert.All(lines, l => Assert.Equal("2021-06-03T12:00:01.000Z", l.GetProperty("time").GetString()));
        Assert.Equal("test", lines[0].GetProperty("attributes").GetProperty("channel").GetString());

        var start = lines[3];
        Assert.Equal("StartGame", start.GetProperty("event").GetString());
        Assert.Equal(0, start.GetProperty("userLevel").GetInt32());
        // An event without attributes still has an empty object; if the property were left out,
        // GetProperty would throw.
        Assert.Empty(start.GetProperty("attributes").EnumerateObject());

        var skin = lines[5];
        Assert.Equal("SkinPanel", skin.GetProperty("event").GetString());
        Assert.Equal("Role", skin.GetProperty("attributes").GetProperty("Type").GetString());
        Assert.Equal(340, skin.GetProperty("userLevel").GetInt32());
    }

    /// <summary>
    /// The second value is the normalised URI, or null for a refusal. Scheme and host become lower
    /// case and an empty path becomes a slash, while the path keeps its case and its %20.
    /// </summary>
    [Theory]
    [InlineData("https://updraft.example/run?seed=4", "https://updraft.example/run?seed=4")]
    [InlineData("http://example.org", "http://example.org/")]
    [InlineData("HTTPS://Example.org/A%20b", "https://example.org/A%20b")]
    [InlineData("ftp://example.org/file", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("/run?seed=4", null)]
    [InlineData("example.org/run", null)]
    [InlineData("", null)]
    public void A_deep_link_is_kept_only_as_an_absolute_http_or_https_uri_and_logged_at_start(string link, string? logged)
    {
        WriteSettings((1f, 1f), (1f, 1f), (1f, 1f), (1f, 1f));
        using var log = new LogCapture();
        bool kept = SocialSdk.SetLaunchLink(link);
        Sdk.Init();

        Assert.Equal(logged != null, kept);
        // The start line is logged after a refusal too, with nothing behind the colon.
        Assert.Contains("DeepLink: " + (logged ?? ""), log.Infos);
        if (logged == null) Assert.Contains(log.Errors, e => e.StartsWith("Deep link refused", StringComparison.Ordinal));
        else Assert.Empty(log.Errors);
        // A refused link does not keep the application from being activated.
        Assert.Equal(1, SocialSdk.Activations);
    }

    [Fact]
    public void A_refused_deep_link_cannot_write_extra_lines_into_the_log()
    {
        using var log = new LogCapture();
        // The ftp scheme gets the link refused, and the text after the line break imitates the log
        // line of an accepted link. Echoed unchanged, it would look like a separate entry.
        Assert.False(SocialSdk.SetLaunchLink("ftp://x\nDeepLink: https://forged.example/"));
        var refused = Assert.Single(log.Errors);
        Assert.DoesNotContain('\n', refused);
    }

    [Fact]
    public void The_root_component_passes_resume_to_the_facade_which_activates_the_application_again()
    {
        Network.Override = NetworkReachability.NotReachable;
        // Turns a scene name into the Build method of its asset, or null when there is no such
        // asset. It must be set before Bootstrap is loaded by name.
        SceneManager.Resolver = name => ResourcesManager.GetAsset<SceneAsset>($"Assets/BundleAssets/Scenes/{name}.scene")?.Build;
        SceneManager.LoadSceneImmediate("Bootstrap");
        // This test never calls Init, so settings that are not null show that the scene started
        // the services.
        Assert.True(Sdk.Settings != null, "the start-up sequence starts the services");
        Assert.Equal(1, SocialSdk.Activations);
        Assert.True(AdMediation.IsInitialized);

        Engine.NotifyApplicationPause(true);
        Assert.Equal(1, SocialSdk.Activations);
        Engine.NotifyApplicationPause(false);
        Assert.Equal(2, SocialSdk.Activations);
        Assert.Equal(2, AnalyticsLines().Count(l => l.GetProperty("call").GetString() == "activate"));

        // The root component tops advertisements up each frame.
        Frames(300);
        // Nothing in this test calls the facade's Update, so the load request has to come from the
        // root component.
        Assert.Contains(AdMediation.Requests, r => r.Operation == "load" && r.Kind == AdKind.Interstitial);
    }

    [Fact]
    public void A_haptic_with_vibration_on_shakes_the_picture_briefly_without_moving_the_follow_or_the_view()
    {
        Sdk.Init();
        var cam = Object.Instantiate(ResourcesManager.GetAsset<GameObject>("Assets/BundleAssets/GamePlay/BattleCamera.prefab")!).GetComponent<BattleCamera>()!;
        var target = new GameObject("Target").transform;
        target.position = new Vector3(0f, 10f, 0f);
        cam.SetTarget(target);
        cam.Initialize();
        Frames(1);
        // Position and view are taken after one frame of following, as the baseline for the
        // comparisons below.
        var rest = cam.transform.position;
        var view = BattleCamera.CameraViewSpace;

        ArchiveManager.Inst.ArchiveData!.SettingData!.Vibration = false;
        Haptics.PlayTransient(1f, 1f);
        Frames(3);
        Assert.Equal(rest, cam.transform.position);

        ArchiveManager.Inst.ArchiveData!.SettingData!.Vibration = true;
        Haptics.PlayTransient(1f, 1f);
        // A shake can pass close to the rest position in any single frame, so the largest offset
        // of six frames is judged.
        float biggest = 0f;
        for (int i = 0; i < 6; i++)
        {
            Frames(1);
            biggest = MathF.Max(biggest, Vector3.Distance(rest, cam.transform.position));
            Assert.Equal(view, BattleCamera.CameraViewSpace);
        }
        Assert.InRange(biggest, 0.05f, HapticShake.MaxAmplitude);
        Frames(10);
        // Exact equality: once the shake is over, no offset may be left in the camera's position.
        Assert.Equal(rest, cam.transform.position);
        // The call made with vibration off counts as a request too, although it moved nothing.
        Assert.Equal(2, Haptics.RequestCount);

        // A softer, duller haptic is a smaller, longer shake.
        var shake = cam.GetComponent<CameraShake>()!;
        Haptics.PlayTransient(0.5f, 0f);
        // The first argument scales the amplitude, so 0.5 gives half of MaxAmplitude; a second
        // argument of 0 gives the full SoftLength. The 4 is the number of decimals compared.
        Assert.Equal(HapticShake.MaxAmplitude * 0.5f, shake.Amplitude, 4);
        Assert.Equal(HapticShake.SoftLength, shake.Length, 4);
        Assert.True(HapticShake.SoftLength > HapticShake.SharpLength);
    }
}
