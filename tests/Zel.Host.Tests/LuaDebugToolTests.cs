/*
 * Checks how LuaDebugTool turns a host object into a list of records that a Lua debugger can show.
 * A test hands a C# object to Lua with Set, and the Lua function describe calls getUserDataInfo
 * and folds the records into one string. That string fixes the names, shown values, type names,
 * value-or-object flags and order together, so a change in any of them fails the comparison.
 */
using zel.proj;

namespace HostTests;

/// <summary>The debug view of host objects, read from Lua as a debugger written in Lua reads it.</summary>
public sealed class LuaDebugToolTests
{
    private const string Helpers = """
        D = host.LuaDebugTool
        function setg(name, v) _G[name] = v end
        -- "name=valueStr(valueType, value|object)" for each record, joined by ';'
        function describe(obj)
          local infos = D.getUserDataInfo(obj)
          local parts = {}
          for i = 1, #infos do
            local r = infos[i]
            parts[#parts + 1] = r.name .. '=' .. r.valueStr .. '(' .. r.valueType .. ',' .. (r.isValue and 'value' or 'object') .. ')'
          end
          return table.concat(parts, ';')
        end
        """;

    private static object? Run(string lua) => LuaLoader.luaenv!.DoString(lua).FirstOrDefault();

    /// <summary>
    /// Passes a live C# object into a Lua global through the Lua function setg, since such an
    /// object cannot be written as chunk text. A HostScene must be open.
    /// </summary>
    private static void Set(string name, object value) => LuaLoader.luaenv!.GetGlobal<Action<string, object>>("setg")!(name, value);

    /// <summary>
    /// Covers one case per member: a number, a text, a null reference, a computed property and a
    /// getter that throws.
    /// </summary>
    public sealed class Probe
    {
        public int laps = 3;
        public string? driver = "ana";
        public Probe? rival;
        public double Speed => 2.5;
        public string Broken => throw new InvalidOperationException("no road today");
    }

    /// <summary>
    /// Fields come before properties. The null `rival` has no runtime type to show, so its declared
    /// type Probe appears, and the throwing getter costs its own record's value but not the rest of
    /// the view.
    /// </summary>
    [Fact]
    public void An_object_shows_its_fields_and_properties_and_a_failing_getter_shows_its_error()
    {
        using var scene = new HostScene(Scripts.Game(Helpers));
        Set("probe", new Probe());
        Assert.Equal(
            "laps=3(Int32,value);driver=ana(String,value);rival=null(Probe,object);Speed=2.5(Double,value);Broken=<error: no road today>(String,value)",
            Run("return describe(probe)"));
    }

    /// <summary>
    /// List elements are labelled from 1, as Lua counts, and typed by what they hold: 7 in a
    /// List&lt;object&gt; shows as Int32.
    /// </summary>
    [Fact]
    public void Lists_and_dictionaries_show_their_elements_nil_and_texts_nothing_and_a_long_list_stops_at_the_limit()
    {
        using var scene = new HostScene(Scripts.Game(Helpers));
        Set("list", new List<object> { 7, "x", new Probe() });
        Set("dict", new Dictionary<string, int> { ["a"] = 1 });
        Set("long", Enumerable.Range(0, 500).Cast<object>().ToList());
        Assert.Equal("[1]=7(Int32,value);[2]=x(String,value);[3]=HostTests.LuaDebugToolTests+Probe(Probe,object)", Run("return describe(list)"));
        Assert.Equal("a=1(Int32,value)", Run("return describe(dict)"));
        Assert.Equal("", Run("return describe(nil)"));
        Assert.Equal("", Run("return describe('text')"));
        // The cast to long matches the integer type Lua returns; with 500 elements, the limit
        // decides the count.
        Assert.Equal((long)LuaDebugTool.MAX_RECORDS, Run("return #D.getUserDataInfo(long)"));
    }

    public sealed class Garage
    {
        public List<string> tyres = ["soft", "hard"];
        public Dictionary<string, int> laps = new() { ["best"] = 3 };
        public int[] empty = [];
    }

    /// <summary>
    /// A collection inside an object is one record with its items written inline, whereas a
    /// collection passed directly gives one record per element.
    /// </summary>
    [Fact]
    public void A_list_or_dictionary_member_shows_its_items_names_components_by_their_kind()
    {
        using var scene = new HostScene(Scripts.Game(Helpers));
        Set("garage", new Garage());
        Assert.Equal("tyres=[soft, hard](List`1,object);laps={best: 3}(Dictionary`2,object);empty=[](Int32[],object)", Run("return describe(garage)"));
        var car = new Zel.Engine.SceneObject("Car");
        car.AddComponent<Zel.Engine.Body2D>();
        Set("car", car);
        Assert.Contains("Components=[Transform, Body2D](", (string)Run("return describe(car)")!);
        var many = new Garage { tyres = Enumerable.Range(0, 500).Select(i => "tyre" + i).ToList() };
        Set("many", many);
        // Record 1 is `tyres`, the first field. Its 500 items are cut short, and the closing
        // ellipsis marks the cut.
        var shown = (string)Run("return D.getUserDataInfo(many)[1].valueStr")!;
        Assert.StartsWith("[tyre0, tyre1, ", shown);
        Assert.EndsWith("…", shown);
    }
}
