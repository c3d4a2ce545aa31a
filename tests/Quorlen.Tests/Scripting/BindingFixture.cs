/*
 * Offers the binding tests one small host class whose members cover many shapes a script may meet:
 * overloads, out, params and optional parameters, events, delegate fields, stored callbacks, an
 * array and a method that throws. The tests register it as Test.Fixture and call it from Lua, or
 * raise its events from C#.
 */
using Quorlen.Engine;

namespace Quorlen.Tests.Scripting;

/// <summary>A host class scripts see in the binding tests.</summary>
public sealed class BindingFixture
{
    /// <summary>
    /// Hidden in the registry of BindingTests, where reading it from a script must give nil.
    /// </summary>
    public static int StaticCounter;

    public event Action<int>? Changed;

    public static event Action? Pinged;

    public int Value { get; set; }

    public Action<string>? OnComplete;

    public string Last { get; private set; } = "";

    public static double Add(double a, double b) => a + b;

    public static string Describe(int n) => "int " + n;

    public static string Describe(string s) => "text " + s;

    public static string Describe(Vector3 v) => "vector " + v.x;

    /// <summary>
    /// The pair tells which overload a number picked: 5 goes to int, 2^40 only fits long.
    /// </summary>
    public static string Width(int n) => "int " + n;

    public static string Width(long n) => "long " + n;

    public static int Twice(int n) => n * 2;

    public static byte Low(byte b) => b;

    /// <summary>
    /// Lua sees the out value as a second result: TryHalve(10) returns true and 5.
    /// </summary>
    public static bool TryHalve(int n, out int half)
    {
        half = n / 2;
        return n % 2 == 0;
    }

    public static string Join(string sep, params string[] parts) => string.Join(sep, parts);

    public static string Optional(int a, int b = 7) => a + "," + b;

    public void Raise(int v)
    {
        // Assigned before the event, so a handler that reads Value sees the new number.
        Value = v;
        Changed?.Invoke(v);
    }

    public static void Ping() => Pinged?.Invoke();

    public void Complete(string text) => OnComplete?.Invoke(text);

    public void Listen(Action<string> handler) => _listeners.Add(handler);

    /// <summary>
    /// Removal goes by delegate equality, so the same Lua function has to arrive as an equal
    /// delegate in Listen and Unlisten.
    /// </summary>
    public void Unlisten(Action<string> handler) => _listeners.Remove(handler);

    public void Say(string text)
    {
        Last = text;
        // Iterates over a copy, so a handler may add or remove listeners while it runs.
        foreach (Action<string> h in _listeners.ToArray())
        {
            h(text);
        }
    }

    public int ListenerCount => _listeners.Count;

    public int Call(Func<int, int, int> f) => f(3, 4);

    public static void Fail() => throw new InvalidOperationException("host says no");

    public int[] Numbers() => [10, 20, 30];

    private readonly List<Action<string>> _listeners = [];
}
