namespace Tavrin.Scripting.LocalSave;

/// <summary>Marker of a record that a <see cref="DataStorage{TData}"/> can hold; it also needs a parameterless constructor.</summary>
public interface IDataSource
{
}
