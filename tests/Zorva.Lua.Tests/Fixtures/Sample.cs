/*
 * Supplies .NET types whose members cover the shapes a script binding has to handle: fields,
 * properties, an indexer, events, overloads, ref and out parameters, delegates and extension
 * methods. Results are small values or fixed words, so a test can tell from the result which
 * member ran and with what arguments. Actor adds a lifetime that ends on request, while
 * SampleExtensions attaches methods to both classes.
 */
using System.Numerics;

namespace Zorva.Lua.Tests.Fixtures;

public enum Mood
{
    Calm = 1,
    Angry = 7,
}

/// <summary>A type with one of every kind of member the binding exposes.</summary>
public class Sample
{
    public static int Created;

    public Sample()
    {
        Created++;
    }

    /// <summary>
    /// Chaining to the parameterless constructor makes a named instance raise Created by one as
    /// well.
    /// </summary>
    public Sample(string name)
        : this()
    {
        Name = name;
    }

    public const int Answer = 42;

    public int Counter;

    public readonly int Fixed = 5;

    public string Name { get; set; } = "sample";

    public Mood Mood { get; set; } = Mood.Calm;

    public static string Greeting { get; set; } = "hello";

    public byte[] Payload { get; set; } = [];

    public event Action<int>? Fired;

    private readonly Dictionary<string, int> items = [];

    public int this[string key]
    {
        // Reading an absent key throws KeyNotFoundException, whereas setting adds the key or
        // overwrites it.
        get => items[key];
        set => items[key] = value;
    }

    public double Add(double a, double b) => a + b;

    public static int Twice(int x) => x * 2;

    /// <summary>
    /// The returned word is the parameter type, so it reveals the overload chosen. There is no long
    /// or double overload here.
    /// </summary>
    public string Pick(byte v) => "byte";

    public string Pick(short v) => "short";

    public string Pick(int v) => "int";

    public string Pick(float v) => "float";

    public string Pick(string v) => "string";

    public string Narrow(int v) => "int";

    public string Narrow(long v) => "long";

    public string Narrow(double v) => "double";

    public string SetMood(Mood m) => m.ToString();

    public bool TryParse(string text, out int value) => int.TryParse(text, out value);

    public void Bump(ref int value, int by) => value += by;

    public int Sum(params int[] values) => values.Sum();

    /// <summary>
    /// Null parts join as empty text, so a null between "a" and "b" with separator "-" gives
    /// "a--b".
    /// </summary>
    public string Join(string sep, params object?[] parts) => string.Join(sep, parts);

    public byte[] Echo(byte[] data) => data;

    public int Length(byte[] data) => data.Length;

    /// <summary>
    /// With a = 1 and both defaults the result is "110x".
    /// </summary>
    public string Optional(int a, int b = 10, string c = "x") => $"{a}{b}{c}";

    public void Fail(string message) => throw new InvalidOperationException(message);

    public int CallBack(Func<int, int> f, int x) => f(x);

    public string CallAction(Action<string> a)
    {
        a("from .NET");
        return "done";
    }

    public int CallCustom(Transform t, int v) => t(v);

    public int CallHandle(LuaFunction f, int x)
    {
        // A failed call throws before r is returned. The handle is not disposed here, so releasing
        // it stays with the caller.
        f.Call(x, out int r).ThrowIfFailed();
        return r;
    }

    public int ReadTable(LuaTable t) => t.Get<int>("value");

    public void Fire(int v) => Fired?.Invoke(v);

    public bool Same(object a, object b) => ReferenceEquals(a, b);

    public Sample Self() => this;

    public Vector3 Scale(Vector3 v, float f) => v * f;

    public delegate int Transform(int v);

    public class Inner
    {
        public static string Where => "inner";
    }
}

/// <summary>An engine-like object that can be destroyed while scripts hold it.</summary>
public sealed class Actor : IScriptLifetime
{
    public bool IsDestroyed { get; private set; }

    public string Name { get; set; } = "actor";

    /// <summary>
    /// Only the flag changes; Name and Hello keep working when called from .NET.
    /// </summary>
    public void Destroy() => IsDestroyed = true;

    public string Hello() => "hi " + Name;

    [LuaHidden]
    public string Secret() => "hidden";

    [LuaHidden]
    public int HiddenValue { get; set; }
}

public static class SampleExtensions
{
    public static string Shout(this Sample s, string suffix) => s.Name.ToUpperInvariant() + suffix;

    /// <summary>
    /// Ignores the actor's state, so it gives the same answer for a destroyed one.
    /// </summary>
    public static int Doubled(this Actor a, int v) => v * 2;
}
