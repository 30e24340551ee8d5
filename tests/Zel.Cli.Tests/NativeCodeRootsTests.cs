using System.Reflection;
using Zel.Lua.Binding;

namespace Zel.Cli.Tests;

/// <summary>
/// The natively compiled zel reads src/zel/NativeCodeRoots.rd.xml for the code the Lua binding layer
/// builds at run time, and its player flavour (what zel export ships) src/zel/Player/PlayerNativeCodeRoots.rd.xml,
/// which leaves out the command line and the development servers; each file must follow the public surface
/// of what it is compiled with. Set ZEL_WRITE_NATIVE_ROOTS=1 to rewrite them after changing that surface.
/// </summary>
public class NativeCodeRootsTests
{
    [Theory]
    [InlineData("NativeCodeRoots.rd.xml", false)]
    [InlineData("Player/PlayerNativeCodeRoots.rd.xml", true)]
    public void The_native_code_roots_file_matches_the_products_public_surface(string name, bool player)
    {
        var expected = NativeCodeRoots.Describe(player ? PlayerAssemblies() : ProductAssemblies());
        var file = Path.Combine(SourceFolder(), name);
        if (Environment.GetEnvironmentVariable("ZEL_WRITE_NATIVE_ROOTS") == "1") File.WriteAllText(file, expected);
        Assert.True(File.Exists(file) && File.ReadAllText(file) == expected,
            $"{file} is out of date with the public surface: run ZEL_WRITE_NATIVE_ROOTS=1 dotnet test tests/Zel.Cli.Tests --filter NativeCodeRoots");
    }

    [Fact]
    public void The_player_roots_name_nothing_the_player_leaves_out()
    {
        var roots = NativeCodeRoots.Describe(PlayerAssemblies());
        Assert.DoesNotContain("Zel.DevServer", roots);
        Assert.DoesNotContain("Microsoft.AspNetCore", roots);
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
