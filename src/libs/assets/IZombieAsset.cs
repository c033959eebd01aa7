namespace Tavrin.Scripting.ZombieAsset;

/// <summary>A settings asset that initialises itself once loaded.</summary>
public interface IZombieAsset
{
    void OnLoad();

    Task OnLoadAsync(CancellationToken cancellationToken);
}

public delegate TInterface? LoadFunc<TInterface>(string resourcesPath);

public delegate Task<TInterface?> LoadAsyncFunc<TInterface>(string resourcesPath, CancellationToken cancellationToken);
