/*
 * Names the JSON shapes by which the serializer picks how to write a token.
 */
namespace Tavrin.Scripting.Json;

public enum JTokenType
{
    Null = 0,
    Bool = 1,
    String = 2,
    Number = 3,
    Array = 4,
    Object = 5,
    Property = 6,
}
