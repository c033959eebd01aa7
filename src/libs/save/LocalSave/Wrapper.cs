namespace Tavrin.Scripting.LocalSave;

/// <summary>Carries the record into the serializer as the document's top object.</summary>
public struct Wrapper
{
    public object? Data { get; set; }

    // Write-only on purpose: the serializer never writes it and loading never fills it.
    public Type DataType
    {
        set => _ = value;
    }
}
