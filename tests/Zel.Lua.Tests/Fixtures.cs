/*
 * Supplies the plain C# types that the tests reach from Lua under `F`, each member small enough
 * that a wrong result points at how the call was bound. Calc and Thing cover most calling shapes
 * (overloads, defaults, ref and out, collections), Key and Money cover equality and operators, and
 * Events holds delegates that Lua functions become. Counters, labels, handlers and hooks kept in
 * static members outlive a Lua environment, so a test that depends on one must set or clear it
 * first.
 */
using System.Collections;
using System.Numerics;

namespace Zel.Lua.Tests.Fixtures;

// Classes of the binding layer's own tests; they stand in for host and engine classes.

public enum Mood { Calm = 1, Angry = 7 }

public static class Calc
{
    public const int ANSWER = 42;
    public const string NAME = "calc";
    public static readonly float SCALE = 1.5f;
    /// <summary>
    /// Raised by Add alone. The forged-upvalue tests zero it and expect zero afterwards, which
    /// proves that a refused call never reached the method.
    /// </summary>
    public static int Calls;
    public static string Label { get; set; } = "start";
    public static long Big = 0;

    public static int Add(int a, int b) { Calls++; return a + b; }
    /// <summary>
    /// The separator follows every copy, the last one too: Join("x") gives "x-" and Join("x", "+",
    /// 2) gives "x+x+".
    /// </summary>
    public static string Join(string a, string b = "-", int times = 1) => string.Concat(Enumerable.Repeat(a + b, times));
    public static double Half(double v) => v / 2;
    public static string Kind(int v) => "int";
    public static string Kind(string v) => "string";
    public static string Kind(bool v) => "bool";
    public static string Kind(Thing t) => "thing";
    public static bool TryParse(string s, out int value) => int.TryParse(s, out value);
    /// <summary>
    /// With no return value, the changed argument is the one thing a caller can get back.
    /// </summary>
    public static void Twice(ref int v) { v *= 2; }
    public static long Echo64(long v) => v;
    public static Mood Flip(Mood m) => m == Mood.Calm ? Mood.Angry : Mood.Calm;
    /// <summary>
    /// Reverses the array it was given in place and returns that same array, not a copy.
    /// </summary>
    public static byte[] Bytes(byte[] data) { Array.Reverse(data); return data; }
    public static string[] Split(string s) => s.Split(',');
    public static int Sum(int[] values) => values.Sum();
    public static List<string> Upper(List<string> items) => items.Select(i => i.ToUpperInvariant()).ToList();
    /// <summary>
    /// Sorting by key makes the text independent of the dictionary's own order: b=2 and a=1 give
    /// "a=1&amp;b=2".
    /// </summary>
    public static string Form(Dictionary<string, string> fields) => string.Join("&", fields.OrderBy(kv => kv.Key).Select(kv => kv.Key + "=" + kv.Value));
    public static void Fail(string message) => throw new InvalidOperationException(message);
    public static string TypeName(Type t) => t.Name;
    // Names and defaults generated code must write with care: a keyword, a NaN.
    public static int @event(int @class) => @class + 1;
    public static double OrNaN(double v = double.NaN) => v;
}

public class Thing
{
    public static int Created;
    public int Value;
    public string Name { get; set; }
    public bool Destroyed { get; set; }
    public int Hits;

    public Thing() : this("thing") { }
    /// <summary>
    /// The other two constructors chain to this one, so Created rises exactly once per instance.
    /// </summary>
    public Thing(string name) { Name = name; Created++; }
    public Thing(string name, int value) : this(name) { Value = value; }

    /// <summary>
    /// Has no setter, so a script that assigns it must get an error; the shim tests rely on that.
    /// </summary>
    public int Count => Value * 2;
    /// <summary>
    /// Returns the value after the addition: with Value at 4, Bump() answers 5.
    /// </summary>
    public int Bump(int by = 1) { Hits++; return Value += by; }
    public string Describe() => $"{Name}:{Value}";
    public Thing Self() => this;
    public Thing? Partner { get; set; }
    public Thing Spawn(string name) => new(name);
    /// <summary>
    /// Both sides are counted, so t:Touch(t) raises Hits by 2.
    /// </summary>
    public void Touch(Thing other) { Hits++; other.Hits++; }
    public override string ToString() => $"Thing({Name})";
}

/// <summary>A class with value equality: two instances with the same key compare equal.</summary>
public sealed class Key : IEquatable<Key>
{
    public Key(string id) { Id = id; }
    public string Id { get; }
    public bool Equals(Key? other) => other != null && other.Id == Id;
    /// <summary>
    /// An object of another type becomes null in the cast and so compares unequal instead of
    /// throwing.
    /// </summary>
    public override bool Equals(object? obj) => Equals(obj as Key);
    /// <summary>
    /// Built from Id, as Equals is, so equal keys hash alike; Id has no setter, which keeps the
    /// hash stable.
    /// </summary>
    public override int GetHashCode() => Id.GetHashCode();
    public static Key Make(string id) => new(id);
}

public struct Money
{
    public long Cents;
    public int Currency;
    public Money(long cents, int currency) { Cents = cents; Currency = currency; }
    public static Money operator +(Money a, Money b) => new(a.Cents + b.Cents, a.Currency);
    public static Money operator *(Money a, int k) => new(a.Cents * k, a.Currency);
    public static Money operator -(Money a) => new(-a.Cents, a.Currency);
    public static bool operator <(Money a, Money b) => a.Cents < b.Cents;
    public static bool operator >(Money a, Money b) => a.Cents > b.Cents;
    /// <summary>
    /// Changes the receiver in place, so the effect is lost if the call runs on a copy of the
    /// struct.
    /// </summary>
    public void Double() { Cents *= 2; }
    public override string ToString() => $"{Cents}c";
}

public static class Geometry
{
    public static Vector3 Up => new Vector3(0, 1, 0);
    public static Vector3 Scale(Vector3 v, float k) => v * k;
    public static float Length(Vector2 v) => v.Length();
    public static Quaternion Identity() => Quaternion.Identity;
}

public class SceneObject
{
    public string Name = "";
    public bool IsDestroyed;
    public Transform Transform { get; }
    /// <summary>
    /// The object passes itself to its Transform, so that Transform.Owner leads back to the same
    /// instance.
    /// </summary>
    public SceneObject(string name) { Name = name; Transform = new Transform(this); }
}

public class Transform
{
    public Transform(SceneObject owner) { Owner = owner; }
    public SceneObject Owner { get; }
    public Vector3 Position;
}

public static class DelegateUtil
{
    public delegate void LFuncVoid();
    public delegate void LFuncString(string val);
    public delegate void LFuncBool(bool istrue);
    public delegate void LFuncFloat(float val);
    public delegate void LFuncGameObject(SceneObject go);
    public delegate void LFuncTrans(Transform val);
    public delegate void LFuncTransVec2(Transform val, Vector2 contactPoint);
    public delegate void LFuncTransVec3(Transform val, Vector3 contactPoint);
    public delegate void LFuncStringLong(string val, long val2);
}

public delegate void FiveArgs(int a, int b, int c, int d, int e);
public delegate void ByRefArg(ref int a);

/// <summary>Keeps callbacks the way host services do (event lists, removal by callback).</summary>
public static class Events
{
    /// <summary>
    /// One list for all delegate types; RunawayTests empties it before and after each test.
    /// </summary>
    public static readonly List<Delegate> Handlers = new();
    public static void Add(DelegateUtil.LFuncString f) => Handlers.Add(f);
    /// <summary>
    /// List removal goes by delegate equality, so it succeeds only if the delegate passed equals
    /// the one added.
    /// </summary>
    public static bool Remove(DelegateUtil.LFuncString f) => Handlers.Remove(f);
    public static void AddStringLong(DelegateUtil.LFuncStringLong f) => Handlers.Add(f);
    public static void AddVec(DelegateUtil.LFuncTransVec3 f) => Handlers.Add(f);
    public static void AddAction(Action<byte[]> f) => Handlers.Add(f);
    public static void AddFunc(Func<double, double, double> f) => Handlers.Add(f);
    public static void AddObj(Func<object, object> f) => Handlers.Add(f);
    public static void AddFive(FiveArgs f) => Handlers.Add(f);
    public static void AddByRef(ByRefArg f) => Handlers.Add(f);
    /// <summary>
    /// Handlers of other delegate types are skipped. The copy made by ToList lets a handler add or
    /// remove entries while the loop runs; an exception from one handler ends the loop and reaches
    /// the caller.
    /// </summary>
    public static void Fire(string s) { foreach (var h in Handlers.OfType<DelegateUtil.LFuncString>().ToList()) h(s); }
    public static IEnumerator? Routine;
    /// <summary>
    /// Only stores the routine, replacing an earlier one; no step of it runs here.
    /// </summary>
    public static void Run(IEnumerator routine) => Routine = routine;
}

/// <summary>Lets a script hand the test a moment to look at the running call, as the watchdog thread would.</summary>
public static class WatchdogLook
{
    public static Action? Look;
    /// <summary>
    /// Runs on the script's own thread in the middle of its call, and does nothing while Look is
    /// null.
    /// </summary>
    public static void look() => Look?.Invoke();
}

/// <summary>Used only by the fast-path hand-over test, so nothing else compiles its members first.</summary>
public sealed class Warmup
{
    public int Value { get; set; } = 5;
    public static int Triple(int v) => v * 3;
}

/// <summary>Holds a live list of objects (a handle in Lua) and hands out arrays (tables in Lua).</summary>
public sealed class Shelf
{
    public List<Thing> Items { get; } = new();
    public void Put(string name) => Items.Add(new Thing(name));
    /// <summary>
    /// Returns a snapshot: a later Put shows up in Items but not in an array already handed out.
    /// </summary>
    public Thing[] All() => Items.ToArray();
}
