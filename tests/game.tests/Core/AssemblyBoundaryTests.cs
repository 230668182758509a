/*
 * Compares what reflection finds in the compiled assemblies with what they are meant to contain.
 * One test reads the game assembly's references, two compare the concrete types accepted by
 * Nameable with the lists GameAssembly.Types and PlatformTypes.Types, and the last looks names up
 * in TypeRegistry. No scene is loaded and no engine frame runs, so the tests need no order among
 * themselves.
 */
using Updraft.Platform.Assets;
using Updraft.Platform.Core;

namespace Updraft.Game.Tests.Core;

/// <summary>What the game assembly may see, and that its template types are all registered by its list.</summary>
public sealed class AssemblyBoundaryTests
{
    [Fact]
    public void Game_assembly_references_neither_the_window_backend_nor_the_physics_engine()
    {
        var refs = GameAssembly.Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToList();
        // Proves that the reference list was really read; on an empty list the exclusions below
        // would pass without checking anything.
        Assert.Contains("Updraft.Platform", refs);
        foreach (var forbidden in new[] { "Raylib-cs", "Aether.Physics2D", "Updraft.Platform.Raylib" })
            Assert.DoesNotContain(forbidden, refs);
    }

    // Components, data assets, and the parts of data assets written by type name (volume components, renderer features).
    private static bool Nameable(Type t)
        => typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t)
           || typeof(Updraft.Platform.Rendering.Volumes.VolumeComponent).IsAssignableFrom(t)
           || typeof(Updraft.Platform.Rendering.Pipeline.ScriptableRendererFeature).IsAssignableFrom(t);

    [Fact]
    public void Every_component_and_data_asset_type_of_the_game_is_in_its_list()
    {
        var expected = GameAssembly.Assembly.GetTypes()
            .Where(t => !t.IsAbstract && !t.IsGenericTypeDefinition && Nameable(t))
            .Select(t => t.FullName!).Order().ToList();
        var listed = GameAssembly.Types.Select(t => t.FullName!).Order().ToList();
        // Both sides are sorted by full name, so the order of registration is free, while a
        // missing, extra or doubly listed type fails.
        Assert.Equal(expected, listed);
        Assert.Equal(listed.Count, listed.Distinct().Count());
    }

    [Fact]
    public void Every_component_type_of_the_engine_is_in_its_list()
    {
        // Unlike for the game, only public top-level types count here: IsPublic is false for
        // internal and for nested types.
        var expected = typeof(Component).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && t.IsPublic && Nameable(t))
            .Select(t => t.FullName!).Order().ToList();
        Assert.Equal(expected, PlatformTypes.Types.Select(t => t.FullName!).Order().ToList());
    }

    [Fact]
    public void Templates_resolve_game_types_by_simple_and_full_name_once_registered()
    {
        Assert.Equal(typeof(Updraft.Game.Level.LevelGenerator), TypeRegistry.Find("LevelGenerator", out var ambiguous));
        Assert.False(ambiguous);
        Assert.Equal(typeof(Updraft.Game.UI.UIManager), TypeRegistry.Find("Updraft.Game.UI.UIManager", out _));
        // An unknown name gives null with the flag false, which tells "not found" apart from
        // "several candidates".
        Assert.Null(TypeRegistry.Find("NoSuchComponent", out ambiguous));
        Assert.False(ambiguous);
    }
}
