/*
 * Turns recipe files into finished audio files and leaves the output folder matching them. Main
 * reads the options and holds a lock file while Run works; Run hashes the inputs and returns early
 * if the stored hash and the files on disk still match. Otherwise it renders in parallel, deletes
 * leftovers and stores the new hash, in that order. The exit code is 0 for success, 1 for a
 * reported file or recipe error and 2 for bad arguments.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Updraft.Platform.Audio;

namespace Updraft.Synth;

/// <summary>Renders the game's music (Ogg Vorbis) and sound effects (16-bit WAV, short enough not to need
/// compressing) from the recipes, all mono.
/// Command line: --recipes DIR --out DIR. Does nothing when neither the recipes nor this tool changed
/// since the last run and every file is still there; runs of several builds at once take turns.</summary>
public static class Program
{
    public const int Rate = 22050;
    private const string HashFile = ".synth-hash", LockFile = ".synth-lock";

    public static int Main(string[] args)
    {
        string? recipes = null, output = null;
        for (int i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--recipes": recipes = value; i++; break;
                case "--out": output = value; i++; break;
                default: Console.Error.WriteLine($"synth: unknown argument '{args[i]}'"); return 2;
            }
        }
        if (recipes == null || output == null)
        {
            Console.Error.WriteLine("usage: Updraft.Synth --recipes DIR --out DIR");
            return 2;
        }
        try
        {
            Directory.CreateDirectory(output);
            // Disposing the stream on return releases the lock. The folder has to exist first, as
            // the lock file is created in it.
            using var turn = TakeTurn(Path.Combine(output, LockFile));
            return Run(Path.GetFullPath(recipes), Path.GetFullPath(output));
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or IOException)
        {
            Console.Error.WriteLine($"synth: error: {e.Message}");
            return 1;
        }
    }

    private static int Run(string recipes, string output)
    {
        // A fixed order keeps the hash the same however the file system lists the folder.
        var musicFiles = Directory.GetFiles(Path.Combine(recipes, "music"), "*.json").OrderBy(f => f, StringComparer.Ordinal).ToArray();
        var sfxFile = Path.Combine(recipes, "sfx.json");
        var hash = Hash(musicFiles.Append(sfxFile));
        var music = musicFiles.Select(f => Read<MusicRecipe>(f)).ToArray();
        var sfx = Read<SfxRecipe[]>(sfxFile);
        var expected = music.Select(m => Path.Combine(output, "Music", m.name + ".ogg"))
            .Concat(sfx.Select(s => Path.Combine(output, "Sfx", s.name + ".wav"))).ToArray();
        var hashPath = Path.Combine(output, HashFile);
        if (File.Exists(hashPath) && File.ReadAllText(hashPath) == hash && expected.All(File.Exists)) return 0;

        foreach (var m in music) if (string.IsNullOrWhiteSpace(m.name)) throw new InvalidDataException("a music recipe has no name");
        foreach (var s in sfx) if (string.IsNullOrWhiteSpace(s.name)) throw new InvalidDataException("a sound recipe has no name");
        // Each render is a delegate, so the work starts on the parallel workers. A sound's seed is
        // its position plus one, so reordering sfx.json changes the noise.
        var jobs = music.Select(m => (path: Path.Combine(output, "Music", m.name + ".ogg"), render: (Func<byte[]>)(() => OggVorbis.Encode(Arranger.Render(m, Rate), 1, Rate, OggVorbis.MusicQuality))))
            .Concat(sfx.Select((s, i) => (path: Path.Combine(output, "Sfx", s.name + ".wav"), render: (Func<byte[]>)(() => WavFile.Write16(SfxRenderer.Render(s, Rate, (ulong)i + 1), 1, Rate)))))
            .ToArray();
        Parallel.ForEach(jobs, job =>
        {
            var bytes = job.render();
            Directory.CreateDirectory(Path.GetDirectoryName(job.path)!);
            // Writing beside the target and then renaming keeps a half-written file from appearing
            // under the final name. A .tmp left by a stopped run isn't in expected, so the
            // clean-up of a later render deletes it.
            var tmp = job.path + ".tmp";
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, job.path, true);
        });
        // Sounds whose recipes are gone go too.
        foreach (var dir in new[] { "Music", "Sfx" })
            foreach (var f in Directory.GetFiles(Path.Combine(output, dir)))
                if (!expected.Contains(f)) File.Delete(f);
        // Stored last, so a run that fails earlier doesn't record its hash as done.
        File.WriteAllText(hashPath, hash);
        Console.WriteLine($"synth: {music.Length} tracks and {sfx.Length} sounds written to {output}");
        return 0;
    }

    /// <summary>The samples of one music recipe's track, before encoding.</summary>
    public static float[] RenderMusic(string recipeFile) => Arranger.Render(Read<MusicRecipe>(recipeFile), Rate);

    private static readonly JsonSerializerOptions ReadOptions = new() { ReadCommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// A file holding just the JSON literal null deserialises to null and is refused. Parse errors
    /// are rethrown with the path so that the message names the file.
    /// </summary>
    private static T Read<T>(string path)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(File.ReadAllText(path), ReadOptions)
                   ?? throw new InvalidDataException($"{path}: empty recipe");
        }
        catch (JsonException e) { throw new InvalidDataException($"{path}: {e.Message}", e); }
    }

    /// <summary>Recipes, this tool's own code and its encoder: a change to any renders again.</summary>
    private static string Hash(IEnumerable<string> files)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var f in files)
        {
            // The name counts as well as the content, but not the folder, so moving the recipes
            // elsewhere doesn't force a render.
            sha.AppendData(System.Text.Encoding.UTF8.GetBytes(Path.GetFileName(f)));
            sha.AppendData(File.ReadAllBytes(f));
        }
        sha.AppendData(File.ReadAllBytes(typeof(Program).Assembly.Location));
        sha.AppendData(File.ReadAllBytes(typeof(OggVorbisEncoder.OggStream).Assembly.Location));
        return Convert.ToHexString(sha.GetHashAndReset());
    }

    /// <summary>
    /// The open handle is the lock, not the file's presence, so a lock file left on disk blocks
    /// nobody. Retries every 100 ms; after two minutes the filter stops matching and the
    /// IOException reaches Main, which returns 1.
    /// </summary>
    private static FileStream TakeTurn(string path)
    {
        var until = DateTime.UtcNow.AddMinutes(2);
        while (true)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (DateTime.UtcNow < until) { Thread.Sleep(100); }
        }
    }
}
