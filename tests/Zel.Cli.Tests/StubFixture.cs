namespace Zel.Cli.Tests;

/// <summary>A class with the shapes the stubs must render: overloads, optional, out and ref parameters, enums,
/// nested types, lists and maps, a constant, a callback, an operator and a parameter named by a Lua keyword.</summary>
public class StubFixture
{
    public const int Limit = 8;

    public enum Mode { Slow = 1, Fast = 4 }

    public sealed class Part
    {
        public string Label = "";
    }

    public List<Part> Parts { get; } = new();
    public List<string> Names = new();
    public Dictionary<string, string> Settings = new();
    public Mode Current { get; set; }

    public static int Add(int a, int b) => a + b;
    public static double Add(double a, double b, double scale = 1.5) => (a + b) * scale;

    public bool TryFind(string key, out Part? part, int limit = 3)
    {
        part = Parts.Take(limit).FirstOrDefault(p => p.Label == key);
        return part != null;
    }

    public void Bump(ref int count) => count++;
    public void Load(string url, Action<string, int> done) => done(url, 200);
    public void Stop(double end) { }

    public static StubFixture operator +(StubFixture a, int b) => a;

    internal void Hidden() { }
}
