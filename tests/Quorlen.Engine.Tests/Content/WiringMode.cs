/*
 * Two states for wiring tests; Idle is 0, the enum's default value.
 */
namespace Quorlen.Engine.Tests.Content;

public enum WiringMode
{
    Idle,
    Busy,
}
