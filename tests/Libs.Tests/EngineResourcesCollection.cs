using Gumbop.Engine;

namespace Libs.Tests;

/// <summary>Tests that point the engine's process-wide content folder or data folder somewhere; never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineResourcesCollection
{
    public const string Name = "Engine resources";
}

/// <summary>A temporary content folder made the engine's resource root for one test.</summary>
public sealed class TempContent : IDisposable
{
    private readonly string? _previous;

    public TempContent()
    {
        Directory.CreateDirectory(Root);
        File.WriteAllText(Path.Combine(Root, Resources.MarkerFileName), "test content");
        _previous = Resources.ContentRoot;
        Resources.ContentRoot = Root;
    }

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "gumbop-content-" + Guid.NewGuid().ToString("N"));

    public void Write(string resourcePath, string json)
    {
        string file = Path.Combine(Root, resourcePath.Replace('/', Path.DirectorySeparatorChar) + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    public void Dispose()
    {
        Resources.ContentRoot = _previous;
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
