/*
 * Pins the text form of the save archive, so that a change to the serializer cannot quietly alter
 * what is stored or which older text still loads. Objects go through ArchiveSaveKit in both
 * directions, and ArchiveJson is called directly for single floats and dates. Expected dates are
 * built with Offset, which makes the results independent of the machine's time zone. The last test
 * holds the span-writing formatters to the same output as the string ones.
 */
using System.Globalization;
using System.Text;
using Updraft.Game.Data.Archive;
using Updraft.Game.Data.Statistics;
using Updraft.Game.Data.Tables;
using Updraft.Game.Tests.Core;

namespace Updraft.Game.Tests.Data;

public class ArchiveFormatTests : CoreTest
{
    /// <summary>
    /// Mission_A leaves Value2 empty, which must load as 0 and be written as 0.
    /// </summary>
    private const string Missions =
        "Id,Name,MissionType,Value1,Value2,RewardType,RewardValue\n" +
        "1,Mission_A,AppStartTimes,1,,Diamond,20\n" +
        "2,Mission_B,TodayScoreGameTimes,300,3,Diamond,40\n";

    /// <summary>
    /// Asks for the offset at the given moment, so daylight saving is taken into account. A custom
    /// TimeSpan format drops the sign, so it is added by hand: minus three and a half hours gives
    /// "-03:30", and zero gives "+00:00".
    /// </summary>
    private static string Offset(DateTime local)
    {
        var o = TimeZoneInfo.Local.GetUtcOffset(local);
        return (o < TimeSpan.Zero ? "-" : "+") + o.ToString("hh\\:mm", CultureInfo.InvariantCulture);
    }

    [Fact]
    public void NewArchiveIsWrittenByteForByte()
    {
        TableDataManager.Inst.LoadMissionsFromText(Missions);
        ArchiveManager.Inst.Init();

        // Key order, the absence of spaces and enums stored as numbers are part of the format:
        // AppStartTimes is 2 and TodayScoreGameTimes is 3, so renumbering MissionType would change
        // the meaning of stored files.
        var expected =
            "{\"AppVersion\":\"0.1\",\"SettingData\":{\"BgmVolume\":0.5,\"SfxVolume\":1.0,\"Vibration\":true,\"Sensitivity\":1.4}," +
            "\"GlobaData\":{\"Diamond\":100,\"UnlockSkinIds\":[0,1],\"LastSelectSceneSkin\":0,\"LastSelectRoleSkin\":1}," +
            "\"StatisticsData\":{\"AppStartTimes\":1,\"GameOverDatas\":[],\"AdTimes\":0}," +
            "\"MissionData\":{\"DateTime\":\"2021-06-03T20:15:07.52" + Offset(FixedNow) + "\",\"MissionDatas\":[" +
            "{\"Id\":1,\"Name\":\"Mission_A\",\"MissionType\":2,\"Value1\":1,\"Value2\":0,\"RewardType\":0,\"RewardValue\":20}," +
            "{\"Id\":2,\"Name\":\"Mission_B\",\"MissionType\":3,\"Value1\":300,\"Value2\":3,\"RewardType\":0,\"RewardValue\":40}]," +
            "\"CompleteMissions\":[],\"CompleteTipsMissions\":[]}}";
        var bytes = File.ReadAllBytes(ArchiveFile);
        Assert.NotEqual(0xEF, bytes[0]); // no byte-order mark
        Assert.Equal(expected, Encoding.UTF8.GetString(bytes));
    }

    /// <summary>
    /// A whole number gains ".0", but the exponent form stays without one. The nearest float to
    /// 123456789 is 123456792; its shortest digits that read back the same are 12345679, padded
    /// with a zero to 123456790.
    /// </summary>
    [Theory]
    [InlineData(1f, "1.0")]
    [InlineData(0.5f, "0.5")]
    [InlineData(1.4f, "1.4")]
    [InlineData(72.5f, "72.5")]
    [InlineData(-3f, "-3.0")]
    [InlineData(0.1f, "0.1")]
    [InlineData(123456789f, "123456790.0")]
    [InlineData(1e-5f, "1E-05")]
    public void FloatsKeepADecimalPointInShortestForm(float value, string text)
        => Assert.Equal(text, ArchiveJson.FormatFloat(value));

    /// <summary>
    /// A tick is 100 ns, so 5,200,000 ticks are 0.52 s and a single tick needs all seven decimals.
    /// </summary>
    [Theory]
    [InlineData(0, "2021-06-03T20:15:07")]
    [InlineData(5_200_000, "2021-06-03T20:15:07.52")]
    [InlineData(1, "2021-06-03T20:15:07.0000001")]
    [InlineData(1_234_567, "2021-06-03T20:15:07.1234567")]
    public void DateTimesDropAZeroFractionAndTrailingZeros(long ticks, string prefix)
    {
        var t = new DateTime(2021, 6, 3, 20, 15, 7, DateTimeKind.Local).AddTicks(ticks);
        Assert.Equal(prefix + Offset(t), ArchiveJson.FormatDateTime(t));
    }

    /// <summary>
    /// 20:15:07.52 at +08:00 is 12:15:07.52 UTC. The comparison is made in UTC so that it holds in
    /// every zone, and the kind is checked apart because DateTime equality ignores it.
    /// </summary>
    [Fact]
    public void DateTimeWithAnotherOffsetReadsBackAsTheSameInstantInLocalTime()
    {
        var json = "{\"DateTime\":\"2021-06-03T20:15:07.52+08:00\"}";
        var m = ArchiveSaveKit<MissionArchiveData>.BytesToObject(Encoding.UTF8.GetBytes(json))!;
        Assert.Equal(DateTimeKind.Local, m.DateTime.Kind);
        Assert.Equal(new DateTime(2021, 6, 3, 12, 15, 7, DateTimeKind.Utc).AddTicks(5_200_000), m.DateTime.ToUniversalTime());
    }

    /// <summary>
    /// The first date lies eight hours before the smallest DateTime once moved to UTC, so a plain
    /// conversion would be out of range. Reading must still succeed, with local kind, as it must
    /// for a Z suffix and for no offset at all.
    /// </summary>
    [Theory]
    [InlineData("0001-01-01T00:00:00+08:00")]   // a default date as a zone east of UTC writes it
    [InlineData("2021-06-03T12:15:07Z")]
    [InlineData("2021-06-03T20:15:07")]
    public void EdgeDateFormsStillRead(string text)
    {
        var m = ArchiveSaveKit<MissionArchiveData>.BytesToObject(Encoding.UTF8.GetBytes("{\"DateTime\":\"" + text + "\"}"))!;
        Assert.Equal(DateTimeKind.Local, m.DateTime.Kind);
    }

    [Fact]
    public void FullArchiveRoundTripsUnchanged()
    {
        TableDataManager.Inst.LoadMissionsFromText(Missions);
        // The values set below differ from those of a new archive, so a field that fell back to
        // its default on reading would show. The quotes and the non-ASCII letter in AppVersion
        // test escaping.
        var data = ArchiveData.NewArchiveData();
        data.SettingData!.Sensitivity = 1.85f;
        data.SettingData.Vibration = false;
        data.GlobaData!.Diamond = -7;
        data.GlobaData.UnlockSkinIds.Add(5);
        data.GlobaData.LastSelectRoleSkin = 5;
        data.StatisticsData!.AdTimes = 3;
        data.StatisticsData.GameOverDatas.Add(new GameOverData { Score = 150, Height = 72.5f, Time = FixedNow });
        data.StatisticsData.GameOverDatas.Add(new GameOverData { Score = 80, Height = 0.1f, Time = FixedNow.AddDays(-1) });
        data.MissionData!.CompleteMissions.Add(1);
        data.MissionData.CompleteTipsMissions.Add(2);
        data.AppVersion = "0.1 \"β\"";

        var bytes = ArchiveSaveKit<ArchiveData>.ObjectToBytes(data);
        var back = ArchiveSaveKit<ArchiveData>.BytesToObject(bytes)!;

        // Equal bytes cover the written fields together, but a field left out of both writings
        // would pass, so the checks below look at single values.
        Assert.Equal(bytes, ArchiveSaveKit<ArchiveData>.ObjectToBytes(back));
        Assert.Equal(1.85f, back.SettingData!.Sensitivity);
        Assert.Equal(new[] { 0, 1, 5 }, back.GlobaData!.UnlockSkinIds);
        Assert.Equal(FixedNow.AddDays(-1), back.StatisticsData!.GameOverDatas[1].Time);
        Assert.Equal(MissionType.TodayScoreGameTimes, back.MissionData!.MissionDatas[1].MissionType);
        Assert.Equal("0.1 \"β\"", back.AppVersion);
    }

    [Theory]
    [InlineData(float.NaN, "\"NaN\"")]
    [InlineData(float.PositiveInfinity, "\"Infinity\"")]
    [InlineData(float.NegativeInfinity, "\"-Infinity\"")]
    public void NonFiniteSettingsAreStoredByNameAndReadBackAsTheyWere(float value, string text)
    {
        var json = Encoding.UTF8.GetString(ArchiveSaveKit<SettingData>.ObjectToBytes(new SettingData { Sensitivity = value }));
        // The closing brace in the pattern proves that the quoted name is the whole value; it also
        // relies on Sensitivity being the last key of SettingData.
        Assert.Contains("\"Sensitivity\":" + text + "}", json);
        // Assert.Equal goes through float.Equals, which holds NaN equal to NaN, unlike the ==
        // operator.
        Assert.Equal(value, ArchiveSaveKit<SettingData>.BytesToObject(Encoding.UTF8.GetBytes(json))!.Sensitivity);
    }

    [Fact]
    public void AbsentKeysKeepConstructorValuesAndUnknownKeysAreIgnored()
    {
        // The unknown keys hold an array and an object, at two depths, so the reader has to skip
        // whole nested values and carry on after them.
        var json = "{\"GlobaData\":{\"Diamond\":5,\"Extra\":[1,2]},\"Later\":{\"x\":1}}";
        var back = ArchiveSaveKit<ArchiveData>.BytesToObject(Encoding.UTF8.GetBytes(json))!;
        Assert.Null(back.AppVersion);
        // An absent part stays null rather than being filled in here; filling it is left to
        // whoever loads the archive. A list inside a part that is present starts empty, not null.
        Assert.Null(back.SettingData);
        Assert.Equal(5, back.GlobaData!.Diamond);
        Assert.Empty(back.GlobaData.UnlockSkinIds);
    }

    [Fact]
    public void RunsAreWrittenFieldByFieldWithNonFiniteHeightsAsStrings()
    {
        var stats = new StatisticsData();
        stats.GameOverDatas.Add(new GameOverData { Score = 150, Height = 72.5f, Time = FixedNow });
        // Midnight has no fraction of a second, so this run uses the short date form; its offset
        // is worked out for midnight, which could differ from the evening's on a day when the
        // clocks change.
        stats.GameOverDatas.Add(new GameOverData { Score = -3, Height = 2f, Time = FixedNow.Date });
        stats.GameOverDatas.Add(new GameOverData { Score = 0, Height = float.NaN, Time = FixedNow });
        stats.GameOverDatas.Add(new GameOverData { Score = 1, Height = float.PositiveInfinity, Time = FixedNow });
        stats.GameOverDatas.Add(new GameOverData { Score = 2, Height = float.NegativeInfinity, Time = FixedNow });
        var t = "2021-06-03T20:15:07.52" + Offset(FixedNow);
        var day = "2021-06-03T00:00:00" + Offset(FixedNow.Date);

        var json = Encoding.UTF8.GetString(ArchiveSaveKit<StatisticsData>.ObjectToBytes(stats));

        Assert.Equal("{\"AppStartTimes\":0,\"GameOverDatas\":[" +
                     "{\"Score\":150,\"Height\":72.5,\"Time\":\"" + t + "\"}," +
                     "{\"Score\":-3,\"Height\":2.0,\"Time\":\"" + day + "\"}," +
                     "{\"Score\":0,\"Height\":\"NaN\",\"Time\":\"" + t + "\"}," +
                     "{\"Score\":1,\"Height\":\"Infinity\",\"Time\":\"" + t + "\"}," +
                     "{\"Score\":2,\"Height\":\"-Infinity\",\"Time\":\"" + t + "\"}],\"AdTimes\":0}", json);
        var back = ArchiveSaveKit<StatisticsData>.BytesToObject(Encoding.UTF8.GetBytes(json))!;
        // The runs read back are new objects, so this passes by comparing their values, the NaN
        // height included.
        Assert.Equal(stats.GameOverDatas, back.GameOverDatas);
    }

    [Fact]
    public void TheFastFormsOfFloatsAndDatesMatchTheTextForms()
    {
        // The fixed seed repeats the same values on each run, so a failure can be reproduced.
        var rng = new Random(7);
        // Allocated once outside the loop, since stackalloc inside it would use more stack on each
        // turn.
        Span<byte> buf = stackalloc byte[64];
        var start = new DateTime(1990, 1, 1, 0, 0, 0, DateTimeKind.Local);
        for (int i = 0; i < 20_000; i++)
        {
            // Every third value comes from raw bits and so spans the whole positive range, from
            // tiny to huge, exponent forms included; the rest lie between -1000 and 1000, where
            // ordinary heights and settings fall.
            float f = i % 3 == 0 ? BitConverter.Int32BitsToSingle(rng.Next()) : (float)(rng.NextDouble() * 2000 - 1000);
            // Raw bits can also give NaN or infinity, which are stored by name and tested above;
            // such a turn skips its date as well.
            if (!float.IsFinite(f)) continue;
            // The span overload returns the number of bytes written, and the slice cuts off what a
            // longer earlier value left in the shared buffer.
            Assert.Equal(ArchiveJson.FormatFloat(f), Encoding.UTF8.GetString(buf[..ArchiveJson.FormatFloat(f, buf)]));

            // Dates fall within 60 years of 365 days from 1990, so winter and summer offsets both
            // occur in zones that have them.
            var d = start.AddTicks((long)(rng.NextDouble() * TimeSpan.TicksPerDay * 365 * 60));
            if (i % 2 == 0) d = d.AddTicks(-(d.Ticks % TimeSpan.TicksPerSecond));    // whole seconds too
            Assert.Equal(ArchiveJson.FormatDateTime(d), Encoding.UTF8.GetString(buf[..ArchiveJson.FormatDateTime(d, buf)]));
        }
    }
}
