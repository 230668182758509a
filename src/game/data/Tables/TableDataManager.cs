using Updraft.Game.Core;
using Updraft.Game.Data.Assets;
using Updraft.Game.Data.Statistics;
using Updraft.Platform.Assets;
using Updraft.Platform.Core;

namespace Updraft.Game.Data.Tables;

/// <summary>The skin and mission tables, keyed by id and iterated in the order of the file's lines.</summary>
public sealed class TableDataManager : TSingleton<TableDataManager>
{
    public const string SkinDataPath = "Assets/BundleAssets/Table/SkinData.csv";
    public const string MissionDataPath = "Assets/BundleAssets/Table/MissionData.csv";

    public readonly OrderedDictionary<int, SkinData> SkinDatas = new();
    public readonly OrderedDictionary<int, MissionData> MissionDatas = new();

    public void Init()
    {
        LoadSkinData();
        LoadMissionData();
    }

    private void LoadSkinData() => Load(SkinDataPath, SkinDatas, RowToSkin, s => s.Id);

    private void LoadMissionData() => Load(MissionDataPath, MissionDatas, RowToMission, m => m.Id);

    /// <summary>Fills a map from CSV text (tests and tools feed tables directly).</summary>
    internal void LoadSkinsFromText(string text) => Fill(text, SkinDataPath, SkinDatas, RowToSkin, s => s.Id);
    internal void LoadMissionsFromText(string text) => Fill(text, MissionDataPath, MissionDatas, RowToMission, m => m.Id);

    private static SkinData RowToSkin(string[] cells) => new()
    {
        Id = CsvTable.ParseInt(cells[0]),
        SkinType = CsvTable.ParseEnum<SkinType>(cells[1]),
        Key = cells[2],
        SkinName = cells[3],
        PriceValue = CsvTable.ParseInt(cells[4]),
    };

    private static MissionData RowToMission(string[] cells) => new()
    {
        Id = CsvTable.ParseInt(cells[0]),
        Name = cells[1],
        MissionType = CsvTable.ParseEnum<MissionType>(cells[2]),
        Value1 = CsvTable.ParseInt(cells[3]),
        Value2 = string.IsNullOrWhiteSpace(cells[4]) ? 0 : CsvTable.ParseInt(cells[4]),
        RewardType = CsvTable.ParseEnum<MissionRewardType>(cells[5]),
        RewardValue = CsvTable.ParseInt(cells[6]),
    };

    private static void Load<T>(string path, OrderedDictionary<int, T> map, Func<string[], T> build, Func<T, int> id)
    {
        map.Clear();
        var asset = ResourcesManager.GetAsset<TextAsset>(path);
        if (asset == null)
        {
            Log.Error($"Table {path} not found");
            return;
        }
        Fill(asset.text, path, map, build, id);
    }

    private static void Fill<T>(string text, string path, OrderedDictionary<int, T> map, Func<string[], T> build, Func<T, int> id)
    {
        map.Clear();
        var rows = CsvTable.Parse(text, path, out var lines);
        for (int i = 1; i < rows.Count; i++)
            if (rows[i].Length > 1) AddRow(rows[i], path, lines[i], map, build, id);
    }

    /// <summary>Adds one row to its table, or logs why it is skipped (a bad cell, a refused value, a repeated id).</summary>
    private static void AddRow<T>(string[] cells, string path, long line, OrderedDictionary<int, T> map, Func<string[], T> build, Func<T, int> id)
    {
        // Given a value first, so that the method still compiles with any one statement taken out.
        T row = default!;
        try
        {
            row = build(cells);
        }
        catch (Exception e) when (e is FormatException or OverflowException or IndexOutOfRangeException)
        {
            Log.Error($"{path} line {line} skipped: {e.Message}");
            return;
        }
        var refused = Refusal(row);
        if (refused != null) Log.Error($"{path} line {line} skipped: {refused}");
        else if (!map.TryAdd(id(row), row)) Log.Error($"{path} line {line} skipped: id {id(row)} appears twice");
    }

    /// <summary>Why a well-formed row is still refused, or null.</summary>
    private static string? Refusal<T>(T row)
    {
        // A negative price would pay the player for buying and could wrap the balance.
        if (row is SkinData skin && skin.PriceValue < 0) return $"skin {skin.Id} has a negative price {skin.PriceValue}";
        return null;
    }
}
