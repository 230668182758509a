namespace Updraft.Bundler;

/// <summary>Command line: --assets DIR (holding Assets/BundleAssets) --out DIR [--map bundles.json] [--allow-missing].
/// Exits 1 when an asset is refused, 2 on bad arguments. --allow-missing turns references to missing assets
/// into warnings (the assets that hold them will fail to load until the referenced assets exist).</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? assets = null, output = null, mapFile = null;
        bool allowMissing = false;
        for (int i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--assets": assets = value; i++; break;
                case "--out": output = value; i++; break;
                case "--map": mapFile = value; i++; break;
                case "--allow-missing": allowMissing = true; break;
                default:
                    Console.Error.WriteLine($"bundler: unknown argument '{args[i]}'");
                    return 2;
            }
        }
        if (assets == null || output == null)
        {
            Console.Error.WriteLine("usage: Updraft.Bundler --assets DIR --out DIR [--map bundles.json] [--allow-missing]");
            return 2;
        }
        // Templates name the game's component types; the build reads them as the game will.
        Updraft.Game.GameAssembly.Register();
        BundleMap map;
        try { map = BundleMap.Load(mapFile); }
        catch (System.Text.Json.JsonException e)
        {
            Console.Error.WriteLine($"{mapFile}: error UPB1: not valid JSON: {e.Message}");
            return 1;
        }
        var missing = allowMissing ? new List<BundleError>() : null;
        var errors = BundleBuilder.Build(Path.GetFullPath(assets), Path.GetFullPath(output), map, missing);
        foreach (var e in errors) Console.Error.WriteLine(e with { File = Path.Combine(Path.GetFullPath(assets), e.File) });
        foreach (var w in missing ?? [])
            Console.Error.WriteLine($"{Path.Combine(Path.GetFullPath(assets), w.File)}: warning UPB2: {w.Message}");
        if (errors.Count > 0) return 1;
        Console.WriteLine($"bundler: bundles written to {output}");
        return 0;
    }
}
