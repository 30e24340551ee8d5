using System.Reflection;
using Zel.Lua.Binding;

namespace Zel.Cli.Tests;

/// <summary>
/// The natively compiled zel reads src/zel/NativeCodeRoots.rd.xml for the code the Lua binding layer builds at run
/// time over the product's public types, which it keeps whole. Its player flavour (what zel export ships) is trimmed
/// to what scripts and scenes reach: src/zel/ScriptSurface.xml keeps the host's Lua surface and the component
/// types, src/zel/Player/PlayerNativeCodeRoots.rd.xml the code built at run time over that surface. Each file must
/// follow what it is written from; set ZEL_WRITE_NATIVE_ROOTS=1 to rewrite them after changing it.
/// </summary>
public class NativeCodeRootsTests
{
    public static TheoryData<string> Files => ["NativeCodeRoots.rd.xml", "Player/PlayerNativeCodeRoots.rd.xml", "ScriptSurface.xml"];

    [Theory]
    [MemberData(nameof(Files))]
    public void The_native_code_roots_file_matches_what_it_is_written_from(string name)
    {
        var expected = Expected(name);
        var file = Path.Combine(SourceFolder(), name);
        if (Environment.GetEnvironmentVariable("ZEL_WRITE_NATIVE_ROOTS") == "1") File.WriteAllText(file, expected);
        Assert.True(File.Exists(file) && File.ReadAllText(file) == expected,
            $"{file} is out of date with the public surface: run ZEL_WRITE_NATIVE_ROOTS=1 dotnet test tests/Zel.Cli.Tests --filter NativeCodeRoots");
    }

    private static string Expected(string name) => name switch
    {
        "NativeCodeRoots.rd.xml" => NativeCodeRoots.Describe(ProductAssemblies()),
        "Player/PlayerNativeCodeRoots.rd.xml" => SurfaceRoots.NativeCode(Surface(), EditorStubs.HostExports(), HostComponents.Catalog.Types, PlayerAssemblies()),
        _ => SurfaceRoots.Descriptor(Surface(), HostComponents.Catalog.Types),
    };

    private static HostSurface Surface() => new(EditorStubs.HostExports());

    [Fact]
    public void The_player_roots_name_nothing_the_player_leaves_out()
    {
        var roots = Expected("Player/PlayerNativeCodeRoots.rd.xml") + Expected("ScriptSurface.xml");
        Assert.DoesNotContain("Zel.DevServer", roots);
        Assert.DoesNotContain("Microsoft.AspNetCore", roots);
        Assert.DoesNotContain("Zel.Cli", roots);
        Assert.Contains("StructOps`1[[Zel.Engine.RayHit2D, Zel.Engine]]", roots);
    }

    // What the player flavour is compiled from: the host, the window and the game settings, without the command line.
    private static IEnumerable<Assembly> PlayerAssemblies() =>
        ProductAssemblies().Where(a => a.GetName().Name is not ("zel" or "Zel.DevServer"));

    [Fact]
    public void The_roots_name_the_struct_userdata_callback_shapes_and_value_lists_the_surface_uses()
    {
        var roots = NativeCodeRoots.Describe(ProductAssemblies());
        Assert.Contains("StructOps`1[[Zel.Engine.RayHit2D, Zel.Engine]]", roots);       // a ray cast's hit, handed to Lua by value
        Assert.Contains("<Method Name=\"V1\" Dynamic=\"Required\">\n          <GenericArgument Name=\"System.Boolean, System.Private.CoreLib\" />", roots);  // a toggle's callback
        Assert.Contains("V1\" Dynamic=\"Required\">\n          <GenericArgument Name=\"System.Int32, System.Private.CoreLib\" />", roots);    // a dropdown's UIEvent<int>
        Assert.Contains("<Type Name=\"System.Numerics.Vector3\" Dynamic=\"Required All\" />", roots);     // the framework's vector keeps its fields
        Assert.Contains("List`1[[Zel.Engine.UI.UIVertex, Zel.Engine]]", roots);
        Assert.DoesNotContain("StructOps`1[[Zel.Engine.BodyType2D", roots);            // enums are numbers in Lua
        Assert.DoesNotContain("Version=", roots);
    }

    private static IEnumerable<Assembly> ProductAssemblies()
    {
        var found = new Dictionary<string, Assembly>();
        var queue = new Queue<Assembly>([typeof(Program).Assembly]);
        while (queue.TryDequeue(out var asm))
        {
            if (!found.TryAdd(asm.GetName().Name!, asm)) continue;
            foreach (var reference in asm.GetReferencedAssemblies())
                if (reference.Name!.StartsWith("Zel.", StringComparison.Ordinal)) queue.Enqueue(Assembly.Load(reference));
        }
        return found.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Value);
    }

    private static string SourceFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "src", "zel", "zel.csproj"))) return Path.Combine(dir.FullName, "src", "zel");
        throw new InvalidOperationException("src/zel not found above the test folder");
    }
}
