/*
 * Compiles a small Probe assembly in memory, runs BindingGenerator over it, swaps one syntax tree
 * for an edited one and runs the generator again. One test reads the reason the driver recorded
 * for each tracked step to see what was redone; the other walks the values those steps put out and
 * looks for Roslyn objects. The driver is immutable and carries the cache of its last run, so each
 * run must start from the driver the previous run returned.
 */
using System.Collections;
using System.Reflection;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Zel.Lua.Generator.Tests;

/// <summary>The generator under a driver that tracks its steps, run again after small edits of a two-type surface.</summary>
public class IncrementalityTests
{
    /// <summary>
    /// Declared as source inside the probe, so the compilation has the attribute the surface is
    /// marked with and needs no reference to an assembly that defines it.
    /// </summary>
    private const string Attribute =
        "namespace Zel.Lua { [System.AttributeUsage(System.AttributeTargets.Field)] public sealed class GeneratedBindingsAttribute : System.Attribute { } }";
    private const string Surface =
        "namespace Probe { static class Surface { [Zel.Lua.GeneratedBindings] static readonly System.Type[] Types = { typeof(Alpha), typeof(Beta) }; } }";
    /// <summary>
    /// The tests edit this text with Replace, and a pattern that is not found leaves it unchanged.
    /// Keep "return a + b;", "int b)" and "Add" in step with the edits below, or a run will see no
    /// change.
    /// </summary>
    private const string Alpha = "namespace Probe { public class Alpha { public int Add(int a, int b) { return a + b; } } }";
    private const string Beta = "namespace Probe { public class Beta { public string Name { get; set; } = \"\"; public static int Twice(int x) => 2 * x; } }";

    [Fact]
    public void An_edit_rewrites_the_bindings_of_the_type_whose_surface_it_changes_and_nothing_else()
    {
        var first = Compile(Alpha);
        var driver = Driver().RunGenerators(first);
        var firstSources = Sources(driver);
        Assert.Equal(["Probe_Alpha_Binding.g.cs", "Probe_Beta_Binding.g.cs", "Registration.g.cs"], firstSources.Keys.Order());

        // Inside a method body: every model is equal to the last run's, so no file is written again.
        driver = driver.RunGenerators(Edit(first, Alpha, Alpha.Replace("return a + b;", "return b + a;")));
        // The run result describes the latest run alone, so it is fetched again after each
        // RunGenerators.
        var run = driver.GetRunResult().Results.Single();
        Assert.All(Reasons(run, BindingGenerator.BindingStep), r => Assert.True(IsKept(r.Reason), $"{r.ClassName}: {r.Reason}"));
        Assert.All(Reasons(run, BindingGenerator.RegistrationStep), r => Assert.True(IsKept(r.Reason), r.Reason.ToString()));

        // Alpha's surface: Alpha's bindings are written again; Beta's and the registration are kept.
        driver = driver.RunGenerators(Edit(first, Alpha, Alpha.Replace("int b)", "int b, int c = 0)")));
        run = driver.GetRunResult().Results.Single();
        // Keyed by class name, which works as long as each binding output names a different class;
        // a duplicate would throw here.
        var reasons = Reasons(run, BindingGenerator.BindingStep).ToDictionary(r => r.ClassName, r => r.Reason);
        Assert.Equal(IncrementalStepRunReason.Modified, reasons["Probe_Alpha_Binding"]);
        Assert.True(IsKept(reasons["Probe_Beta_Binding"]), reasons["Probe_Beta_Binding"].ToString());
        Assert.All(Reasons(run, BindingGenerator.RegistrationStep), r => Assert.True(IsKept(r.Reason), r.Reason.ToString()));
        var sources = Sources(driver);
        Assert.Contains("int c", sources["Probe_Alpha_Binding.g.cs"]);
        Assert.Equal(firstSources["Probe_Beta_Binding.g.cs"], sources["Probe_Beta_Binding.g.cs"]);
    }

    [Fact]
    public void No_symbol_syntax_or_compilation_travels_through_the_pipeline()
    {
        var compilation = Compile(Alpha);
        // The second run follows a rename of Add to Sum, so the values checked come from a run
        // that had a cache to compare with.
        var driver = Driver().RunGenerators(compilation).RunGenerators(Edit(compilation, Alpha, Alpha.Replace("Add", "Sum")));
        var run = driver.GetRunResult().Results.Single();
        foreach (var step in new[] { BindingGenerator.ModelsStep, BindingGenerator.BindingsStep, BindingGenerator.BindingStep, BindingGenerator.RegistrationStep })
            foreach (var output in run.TrackedSteps[step].SelectMany(s => s.Outputs))
                AssertPlain(output.Value, step, 0);
    }

    /// <summary>
    /// Cached means the inputs were equal and the step did not run; Unchanged means it ran and gave
    /// an equal value. Either way the steps after it see nothing new.
    /// </summary>
    private static bool IsKept(IncrementalStepRunReason reason) => reason is IncrementalStepRunReason.Cached or IncrementalStepRunReason.Unchanged;

    /// <summary>
    /// Step tracking is off by default, and TrackedSteps stays empty without it. None is the set of
    /// output kinds to disable, so all outputs are produced.
    /// </summary>
    private static GeneratorDriver Driver() => CSharpGeneratorDriver.Create([new BindingGenerator().AsSourceGenerator()],
        driverOptions: new GeneratorDriverOptions(IncrementalGeneratorOutputKind.None, trackIncrementalGeneratorSteps: true));

    private static CSharpCompilation Compile(string alpha) => CSharpCompilation.Create("Probe",
        [Tree(Attribute), Tree(Surface), Tree(alpha), Tree(Beta)],
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator).Select(p => MetadataReference.CreateFromFile(p)),
        new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));

    private static SyntaxTree Tree(string source) => CSharpSyntaxTree.ParseText(source);

    /// <summary>
    /// Finds the tree by its exact text. Single throws when no tree or more than one matches, so
    /// before must be the source as this compilation holds it.
    /// </summary>
    private static Compilation Edit(Compilation compilation, string before, string after) =>
        compilation.ReplaceSyntaxTree(compilation.SyntaxTrees.Single(t => t.ToString() == before), Tree(after));

    private static Dictionary<string, string> Sources(GeneratorDriver driver) =>
        driver.GetRunResult().Results.Single().GeneratedSources.ToDictionary(s => s.HintName, s => s.SourceText.ToString());

    /// <summary>
    /// Outputs that are not a NamedBinding, such as those of the registration step, get an empty
    /// class name. An untracked step name throws at the lookup.
    /// </summary>
    private static IEnumerable<(string ClassName, IncrementalStepRunReason Reason)> Reasons(GeneratorRunResult run, string step) =>
        run.TrackedSteps[step].SelectMany(s => s.Outputs).Select(o => (o.Value is NamedBinding b ? b.ClassName : "", o.Reason));

    /// <summary>Fails when a value, or anything it holds, is a symbol, a syntax node or a compilation: those
    /// are never equal from one run to the next, so every step after them would run again.</summary>
    private static void AssertPlain(object? value, string step, int depth)
    {
        // Leaves end the walk here. Primitives must stop before the field loop, since an int's own
        // field is an int again.
        if (value is null or string || value.GetType().IsPrimitive || value.GetType().IsEnum) return;
        Assert.False(value is ISymbol or SyntaxNode or Compilation or SemanticModel, $"step {step} carries a {value.GetType().Name}");
        // Bounds the recursion, so a value that refers back to itself fails the assertion and does
        // not overflow the stack.
        Assert.True(depth < 20, $"step {step} carries a value nested past 20 levels");
        if (value is IEnumerable items)
        {
            foreach (var item in items) AssertPlain(item, step, depth + 1);
            return;
        }
        // NonPublic reaches the private backing fields of auto-properties and records, where a
        // symbol could otherwise go unseen.
        foreach (var field in value.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            AssertPlain(field.GetValue(value), step, depth + 1);
    }
}
