using Tavrin.Scripting.ZombieAsset;

namespace Libs.Tests.Assets;

/// <summary>Settings-asset cases that single injected faults showed no other test to cover.</summary>
[Collection(EngineResourcesCollection.Name)]
public class ZombieAssetEdgeTests
{
    [Fact]
    public void A_type_without_its_own_marker_takes_its_base_folder_once()
    {
        // As the mediation settings do: the marker sits on the generic base only.
        Assert.Equal("Assets/Resources", ZombieAssetHelper.GetAssetFolder(typeof(DerivedFromEditorOnly)));
        Assert.Equal("DerivedFromEditorOnly", ZombieAssetHelper.GetResourcesPath(typeof(DerivedFromEditorOnly)));
    }

    [Fact]
    public async Task An_asset_from_an_asynchronous_fallback_is_initialised()
    {
        using var content = new TempContent();
        var made = Gumbop.Engine.ScriptableObject.CreateInstance<CountingAsset>();
        LoadAsyncFunc<CountingAsset> fallback = (_, _) => Task.FromResult<CountingAsset?>(made);
        CountingAsset.FallbackLoadAsync += fallback;
        try
        {
            int before = CountingAsset.AsyncLoads;
            Assert.Same(made, await CountingAsset.LoadAsync());
            Assert.Equal(before + 1, CountingAsset.AsyncLoads);
        }
        finally
        {
            CountingAsset.FallbackLoadAsync -= fallback;
        }
    }
}
