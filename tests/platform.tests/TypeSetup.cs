/*
 * Registers the concrete Component and DataAsset types of this test assembly with TypeRegistry
 * when the module loads, so templates can name them in any test.
 */
using System.Runtime.CompilerServices;
using Updraft.Platform.Assets;
using Updraft.Platform.Core;

namespace Updraft.Platform.Tests;

internal static class TypeSetup
{
    /// <summary>Before any test: the test components some templates name.</summary>
    [ModuleInitializer]
    internal static void Register()
    {
        TypeRegistry.Register(typeof(TypeSetup).Assembly.GetTypes().Where(IsTemplateType));
    }

    /// <summary>
    /// Abstract types and open generics are left out, as neither can be instantiated.
    /// </summary>
    internal static bool IsTemplateType(Type t)
        => !t.IsAbstract && !t.IsGenericTypeDefinition && (typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t));
}
