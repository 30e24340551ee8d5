using System.Runtime.CompilerServices;
using Zel.Lua.Binding;

namespace Zel.Lua.Tests;

internal static class TestSetup
{
    // The "fast" cases exercise the compiled invokers themselves: compile on first use instead of
    // serving the first calls by reflection (FastPathTests covers the hand-over).
    [ModuleInitializer]
    internal static void CompileOnFirstUse() => FastPath.CompileInBackground = false;
}
