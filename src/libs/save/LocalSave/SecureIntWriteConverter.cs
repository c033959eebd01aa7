using Newtonsoft.Json;
using Tavrin.Scripting.Encryption.Variables;

namespace Tavrin.Scripting.LocalSave;

/// <summary>
/// Writes a SecureInt exactly as the serializer would with type names on ({"$type":..., "Value":n}), but with
/// the type name computed once: the serializer rebuilds it from the assembly-qualified name for every object,
/// and a progress record holds hundreds of them. Writing only; reading goes through the plain serializer.
/// </summary>
internal sealed class SecureIntWriteConverter : JsonConverter
{
    private static readonly string TypeName =
        typeof(SecureInt).FullName + ", " + typeof(SecureInt).Assembly.GetName().Name;

    public override bool CanRead => false;

    public override bool CanConvert(Type objectType) => objectType == typeof(SecureInt);

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        writer.WriteStartObject();
        writer.WritePropertyName("$type", escape: false);
        writer.WriteValue(TypeName);
        writer.WritePropertyName("Value", escape: false);
        writer.WriteValue(((SecureInt)value!).Value);
        writer.WriteEndObject();
    }

    public override object ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
        => throw new NotSupportedException();
}
