/*
 * Pins the translation from window keys to the engine's key numbers, with samples from the
 * letters, digits, keypad, arrows, function keys and modifiers. A key without an engine number
 * gives 0, as PrintScreen does.
 */
using Raylib_cs;

namespace Quorlen.Engine.Raylib.Tests;

public class KeyMapTests
{
    [Theory]
    [InlineData(KeyboardKey.A, 97)]
    [InlineData(KeyboardKey.Z, 122)]
    [InlineData(KeyboardKey.Zero, 48)]
    [InlineData(KeyboardKey.Nine, 57)]
    [InlineData(KeyboardKey.Kp7, 263)]
    [InlineData(KeyboardKey.Escape, 27)]
    [InlineData(KeyboardKey.Enter, 13)]
    [InlineData(KeyboardKey.Space, 32)]
    [InlineData(KeyboardKey.Left, 276)]
    [InlineData(KeyboardKey.F12, 293)]
    [InlineData(KeyboardKey.LeftShift, 304)]
    [InlineData(KeyboardKey.PrintScreen, 0)]
    public void Maps_window_keys_to_engine_numbers(KeyboardKey key, int code) => Assert.Equal(code, KeyMap.CodeOf(key));

    /// <summary>
    /// A shared number would make the distinct count smaller than the count of entries.
    /// </summary>
    [Fact]
    public void No_two_keys_share_a_number() =>
        Assert.Equal(KeyMap.All.Count, KeyMap.All.Select(k => k.Code).Distinct().Count());
}
