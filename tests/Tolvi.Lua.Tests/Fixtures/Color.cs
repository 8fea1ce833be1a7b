/*
 * Offers the enum bindings three members whose values are distinct powers of two.
 */
namespace Tolvi.Lua.Tests.Fixtures;

public enum Color
{
    Red = 1,
    Green = 2,
    Blue = 4,
}
