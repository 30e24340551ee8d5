/*
 * Checks that generated binding entries cover what reflection would bind and act the same when
 * called. Two tests ask TypeModel directly, comparing names and then the contents of an overload.
 * The other two run Lua chunks in environments made with each combination of the fast and shim
 * switches, so one expected result holds for all the call paths.
 */
using System.Numerics;
using System.Reflection;
using Zel.Lua.Binding;
using Zel.Lua.Tests.Fixtures;

namespace Zel.Lua.Tests;

public class GeneratedBindingsTests
{
    public static TheoryData<Type> MarkedTypes => new()
    {
        typeof(Calc), typeof(Thing), typeof(Key), typeof(Geometry), typeof(Events), typeof(Shelf), typeof(Vector3), typeof(Money),
    };

    [Theory]
    [MemberData(nameof(MarkedTypes))]
    public void EveryMemberReflectionSeesHasAGeneratedEntry(Type type)
    {
        var model = TypeModel.Of(type);
        var table = model.Generated;
        Assert.NotNull(table);
        // A C# static class is both abstract and sealed in metadata, so for one such as Calc no
        // instance members are asked for.
        var flags = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy | (type.IsAbstract && type.IsSealed ? 0 : BindingFlags.Instance);
        // Accessors, operators and generic methods are left out, and the obsolete test applies to
        // methods alone because && binds tighter than ||. Names that reflection cannot bind are
        // dropped next; the rest must be known to the table or listed among its constants. The
        // comparison is by name, so the four overloads of Kind count as one.
        var missing = type.GetMembers(flags)
            .Where(m => m is FieldInfo or PropertyInfo || m is MethodInfo { IsSpecialName: false, IsGenericMethodDefinition: false } &&
                        m.GetCustomAttribute<ObsoleteAttribute>() == null)
            .Select(m => m.Name)
            .Where(name => model.TryGetStatic(name, generated: false, out _) || model.TryGetInstance(name, generated: false, out _))
            .Where(name => !table.Knows(name) && !table.Constants.Any(c => c.Key == name))
            .Distinct()
            .ToList();
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void KeywordNamesAndNonFiniteDefaultsCallTheSameEitherWay(bool fast, bool shim = true)
    {
        using var env = TestEnv.Create(fast, shim);
        Assert.Equal(4L, env.Eval("F.Calc.event(3)"));
        // NaN differs from itself, so this holds only if the omitted argument really arrived as
        // NaN.
        Assert.Equal(true, env.Eval("F.Calc.OrNaN() ~= F.Calc.OrNaN()"));
        Assert.Equal(2.5, env.Eval("F.Calc.OrNaN(2.5)"));
    }

    // The first read or write of a member finds it; later ones go through the entry cached in Lua.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void RepeatedReadsAndWritesGoThroughTheCachedEntries(bool fast, bool shim = true)
    {
        using var env = TestEnv.Create(fast, shim);
        // The first loop leaves Value at 3, so each of the five reads adds 3 - 2 = 1 and n ends at
        // 5.
        Assert.Equal(new object?[] { 3L, 5L, "b", "x2" }, env.DoString("""
            local t = F.Thing("a")
            for i = 1, 3 do t.Value = i end
            local n = 0
            for i = 1, 5 do n = n + (t.Value - 2) end
            t.Name = "x"; t.Name = "b"
            local v = t.Name
            F.Calc.Label = "x1"; F.Calc.Label = "x2"
            return t.Value, n, v, F.Calc.Label
            """));
        // The good assignment comes first so that the bad one meets an entry already found; its
        // error must still name the member.
        var e = Assert.Throws<LuaException>(() => env.DoString("local t = F.Thing('a'); t.Value = 1; t.Value = 'no'"));
        Assert.Contains("Value", e.Message);
    }

    [Fact]
    public void MarkedTypesRunTheirGeneratedEntriesAndOthersReflection()
    {
        var model = TypeModel.Of(typeof(Calc));
        // The flag picks which of the two bindings of the same method is returned, so they can be
        // compared side by side.
        Assert.True(model.TryGetStatic(nameof(Calc.Add), generated: true, out var generated));
        Assert.True(model.TryGetStatic(nameof(Calc.Add), generated: false, out var reflected));
        Assert.Null(generated.Overloads[0].Method);
        Assert.NotEqual(IntPtr.Zero, generated.Overloads[0].Native); // Lua calls it without the shared entry
        Assert.NotNull(reflected.Overloads[0].Method);
        Assert.Equal(IntPtr.Zero, reflected.Overloads[0].Native);
    }
}
