/*
 * Checks how an asset class maps to a resource path, and how the asset at that path is loaded,
 * cached or supplied by a fallback. The small asset classes carry the folder markers under test.
 * The path tests only compute strings from those markers, while the load tests write JSON through
 * TempContent or register objects with the engine, then call Load, GetOrLoad or their async forms.
 * Caches, load counters, fallback events and the folder resolver are static and outlive a test, so
 * the tests clear caches, compare counters with a value read beforehand and undo subscriptions in
 * finally blocks.
 */
using Gumbop.Engine;
using Tavrin.Build;
using Tavrin.Scripting.ZombieAsset;

namespace Libs.Tests.Assets;

/// <summary>
/// The marker sits on a generic base class, so a derived asset gets its folder from two places:
/// this one gives "Assets/Resources/A" and the derived class adds its own part.
/// </summary>
[ZombieAssetSetting("Assets/Resources/A")]
public abstract class FolderBase<T> : ZombieObject<T> where T : FolderBase<T>
{
}

[ZombieAssetSetting("B")]
public sealed class NestedAsset : FolderBase<NestedAsset>
{
    public int value;
}

/// <summary>
/// The custom name replaces the class name in the path, so this asset is looked up as
/// "Tests/Counted" and not "Tests/CountingAsset".
/// </summary>
[ZombieAssetSetting("Assets/Tavrin/Resources/Tests", customAssetName: "Counted")]
public sealed class CountingAsset : ZombieObject<CountingAsset>
{
    /// <summary>
    /// Static and not reset between tests, so a test must read it first and check the difference,
    /// not an absolute count.
    /// </summary>
    public static int Loads;
    public static int AsyncLoads;

    public string label = "";
    [SerializeField] private int _secretNumber = 0;
    /// <summary>
    /// Private and without SerializeField, so a value for it in a file must be ignored; the start
    /// value -1 makes an unwanted write visible.
    /// </summary>
    private int _notSerialized = -1;

    public int SecretNumber => _secretNumber;
    public int NotSerialized => _notSerialized;

    public override void OnLoad() => Interlocked.Increment(ref Loads);

    public override Task OnLoadAsync(CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref AsyncLoads);
        return Task.CompletedTask;
    }
}

[ZombieAssetSetting("Assets/Tavrin/Resources/Tests", useOnEditorOnly: true)]
public sealed class EditorOnlyAsset : ZombieObject<EditorOnlyAsset>
{
}

/// <summary>
/// Carries no marker of its own: both the folder and the editor-only flag have to be found by
/// walking up to the base class.
/// </summary>
public sealed class DerivedFromEditorOnly : EditorOnlyBase<DerivedFromEditorOnly>
{
}

[ZombieAssetSetting("Assets/Resources", useOnEditorOnly: true)]
public abstract class EditorOnlyBase<T> : ZombieObject<T> where T : EditorOnlyBase<T>
{
}

[ZombieAssetSetting("Assets/Tavrin/Resources/Tests")]
public sealed class FallbackAsset : ZombieObject<FallbackAsset>
{
    public string origin = "";
}

/// <summary>
/// The folder has no "Resources" segment, so no resource path can be derived from it unless a
/// fallback resolver is installed.
/// </summary>
[ZombieAssetSetting("NoResourcesSegment/Here")]
public sealed class UnresolvableAsset : ZombieObject<UnresolvableAsset>
{
}

public class ZombieAssetPathTests
{
    /// <summary>
    /// The result is what follows the "Resources" segment, with exactly one closing slash whether
    /// or not the input had one. A folder that ends at "Resources" gives the empty string, not "/",
    /// so that an asset name can be appended directly.
    /// </summary>
    [Theory]
    [InlineData("Assets/Tavrin/Resources/BuildSettings", "BuildSettings/")]
    [InlineData("Assets/Tavrin/Resources/BuildSettings/", "BuildSettings/")]
    [InlineData("Assets/Resources/A/B", "A/B/")]
    [InlineData("Assets/Tavrin/Resources", "")]
    [InlineData("Assets/Resources/", "")]
    [InlineData("Assets/Resources/TavrinAds", "TavrinAds/")]
    public void Resource_folders_come_from_the_Resources_segment(string assetFolder, string expected)
    {
        Assert.Equal(expected, ZombieAssetHelper.ResolveResourcesFolder(assetFolder));
    }

    [Fact]
    public void A_folder_without_a_Resources_segment_fails_naming_it()
    {
        var ex = Assert.Throws<InvalidOperationException>(() => ZombieAssetHelper.ResolveResourcesFolder("Assets/Settings"));
        Assert.Equal("Failed to resolve resources folder from assetFolder. (\"Assets/Settings\")", ex.Message);
    }

    [Fact]
    public void Markers_of_base_types_are_joined_base_most_first()
    {
        // FolderBase gives "Assets/Resources/A" and NestedAsset gives "B"; joined from the base
        // down they make "Assets/Resources/A/B". The resource path then drops everything up to
        // "Resources/" and appends the class name.
        Assert.Equal("Assets/Resources/A/B", ZombieAssetHelper.GetAssetFolder(typeof(NestedAsset)));
        Assert.Equal("A/B/NestedAsset", ZombieAssetHelper.GetResourcesPath(typeof(NestedAsset)));
        // An explicit name takes the place of the class name only; the folder still comes from the
        // markers.
        Assert.Equal("A/B/Other", ZombieAssetHelper.GetResourcesPath(typeof(NestedAsset), "Other"));
        Assert.Equal("Tests/Counted", ZombieAssetHelper.GetResourcesPath(typeof(CountingAsset)));
    }

    [Theory]
    [InlineData(typeof(AppBuildSetting), "BuildSettings/AppBuildSetting")]
    [InlineData(typeof(LocalBuildSetting), "BuildSettings/LocalBuildSetting")]
    [InlineData(typeof(Tavrin.Scripting.Configuration.Persistent.TavrinConfigAsset), "TavrinConfigAsset")]
    [InlineData(typeof(Tavrin.Scripting.Encryption.CryptographySetting), "Encryption/CryptographySetting")]
    public void The_libraries_assets_have_their_resource_paths(Type type, string path)
    {
        Assert.Equal(path, ZombieAssetHelper.GetResourcesPath(type));
        Assert.False(ZombieAssetHelper.IsUsedOnEditorOnly(type));
    }

    [Fact]
    public void Markers_and_type_walks()
    {
        Assert.Equal("Assets/Tavrin/Resources", ZombieAssetGlobalSetting.GetDefaultAssetFolder());
        // Blank arguments are stored as null, which lets a marker leave out its folder or name;
        // other values are trimmed.
        Assert.Null(new ZombieAssetSetting("  ", " ").AssetFolder);
        Assert.Null(new ZombieAssetSetting("  ", " ").CustomAssetName);
        Assert.Equal("x/y", new ZombieAssetSetting(" x/y ").AssetFolder);
        Assert.Null(ZombieAssetSetting.Default.AssetFolder);
        // A type without a marker gets the shared Default instance and not null, so callers can
        // read the setting without a null check.
        Assert.Same(ZombieAssetSetting.Default, ZombieAssetHelper.GetSetting(typeof(string)));
        // The walk starts at the type itself and goes towards the root. Only the first two entries
        // are compared, because the library's own base classes follow them.
        Assert.Equal(new[] { typeof(NestedAsset), typeof(FolderBase<NestedAsset>) },
            typeof(NestedAsset).EnumerateWithBaseTypes().Take(2));
        // Passing false leaves out the starting type, so the first entry is its direct base.
        Assert.Equal(typeof(FolderBase<NestedAsset>), typeof(NestedAsset).EnumerateWithBaseTypes(false).First());
        Assert.DoesNotContain(typeof(object), typeof(NestedAsset).EnumerateWithBaseTypes());
        Assert.True(ZombieAssetHelper.IsUsedOnEditorOnly(typeof(DerivedFromEditorOnly)));
    }
}

/// <summary>
/// xUnit runs the tests of one collection one after another. These tests need that, since the
/// engine's resources and the asset caches are process-wide.
/// </summary>
[Collection(EngineResourcesCollection.Name)]
public class ZombieAssetLoadTests
{
    [Fact]
    public void The_user_variant_wins_over_the_packaged_asset()
    {
        using var content = new TempContent();
        content.Write("BuildSettings/AppBuildSetting", "{\"_appVersion\":\"1.0.0\"}");
        // Both files exist at this point, so the first check proves preference for the ".user"
        // file; deleting it then shows that the packaged file is used when the variant is gone.
        content.Write("BuildSettings/AppBuildSetting.user", "{\"_appVersion\":\"9.9.9-mine\"}");
        AppBuildSetting.ClearCache();
        Assert.Equal("9.9.9-mine", AppBuildSetting.Load()!.AppVersion);
        File.Delete(Path.Combine(content.Root, "BuildSettings", "AppBuildSetting.user.json"));
        Resources.UnloadUnusedAssets(); // the engine caches the text it read
        Assert.Equal("1.0.0", AppBuildSetting.Load()!.AppVersion);
    }

    [Fact]
    public void Files_fill_public_and_serialized_fields_only()
    {
        using var content = new TempContent();
        // Besides the two fields that must be filled, the file holds a private field, an unknown
        // name and a "$type" entry. None of these may stop the load or change the type of the
        // result.
        content.Write("Tests/Counted", "{\"label\":\"hi\",\"_secretNumber\":42,\"_notSerialized\":7,\"unknown\":true,\"$type\":\"System.IO.FileInfo\"}");
        var asset = CountingAsset.Load()!;
        Assert.Equal("hi", asset.label);
        Assert.Equal(42, asset.SecretNumber);
        Assert.Equal(-1, asset.NotSerialized);
        Assert.Equal("Counted", asset.Name);
    }

    [Fact]
    public void OnLoad_runs_once_per_load_not_per_cached_lookup()
    {
        using var content = new TempContent();
        content.Write("Tests/Counted", "{\"label\":\"x\"}");
        CountingAsset.ClearCache();
        // From this start value the count goes up by one for the first GetOrLoad, stays the same
        // for the second, and goes up again for Load, which builds a new instance although one is
        // cached.
        int before = CountingAsset.Loads;
        var first = CountingAsset.GetOrLoad();
        Assert.Same(first, CountingAsset.GetOrLoad());
        Assert.Equal(before + 1, CountingAsset.Loads);
        Assert.NotSame(first, CountingAsset.Load());
        Assert.Equal(before + 2, CountingAsset.Loads);
        CountingAsset.ClearCache();
        Assert.NotSame(first, CountingAsset.GetOrLoad());
    }

    [Fact]
    public void A_missing_named_asset_is_not_retried_but_a_missing_default_asset_is()
    {
        using var content = new TempContent();
        FallbackAsset.ClearCache();
        var asked = new List<string>();
        // Records each path it is asked for and finds nothing, so the list shows exactly which
        // lookups got as far as the fallback.
        LoadFunc<FallbackAsset> counting = path => { asked.Add(path); return null; };
        FallbackAsset.FallbackLoad += counting;
        try
        {
            Assert.Null(FallbackAsset.GetOrLoad("Missing"));
            Assert.Null(FallbackAsset.GetOrLoad("Missing"));
            Assert.Null(FallbackAsset.GetOrLoad());
            Assert.Null(FallbackAsset.GetOrLoad());
            // Four lookups give three requests. The second "Missing" is answered from the
            // remembered failure, while both lookups of the default asset reach the fallback.
            Assert.Equal(new[] { "Tests/Missing", "Tests/FallbackAsset", "Tests/FallbackAsset" }, asked);

            // Clearing the cache also forgets remembered failures, so "Missing" is requested again
            // and the count goes from 3 to 4.
            FallbackAsset.ClearCache();
            Assert.Null(FallbackAsset.GetOrLoad("Missing"));
            Assert.Equal(4, asked.Count);
        }
        finally
        {
            // The event is static; a handler left behind would answer lookups in later tests.
            FallbackAsset.FallbackLoad -= counting;
            FallbackAsset.ClearCache();
        }
    }

    [Fact]
    public void Fallback_loaders_run_when_no_resource_exists()
    {
        using var content = new TempContent();
        var made = ScriptableObject.CreateInstance<FallbackAsset>();
        made.origin = "fallback";
        // A null from one loader means that it has nothing to offer, and must not become the
        // result when another loader supplies an asset.
        LoadFunc<FallbackAsset> first = _ => null;
        LoadFunc<FallbackAsset> last = _ => made;
        FallbackAsset.FallbackLoad += first;
        FallbackAsset.FallbackLoad += last;
        try
        {
            Assert.Same(made, FallbackAsset.Load());
            // The fallbacks are still subscribed here, so getting "file" shows that a resource
            // wins over them.
            content.Write("Tests/FallbackAsset", "{\"origin\":\"file\"}");
            Assert.Equal("file", FallbackAsset.Load()!.origin);
        }
        finally
        {
            FallbackAsset.FallbackLoad -= first;
            FallbackAsset.FallbackLoad -= last;
        }
        File.Delete(Path.Combine(content.Root, "Tests", "FallbackAsset.json"));
        Resources.UnloadUnusedAssets();
        // With the file, its cached text and the handlers all gone, nothing is left to find; the
        // asset made by the fallback was not kept for Load.
        Assert.Null(FallbackAsset.Load());
    }

    [Fact]
    public void An_asset_registered_with_the_engine_is_found_by_its_path()
    {
        using var content = new TempContent();
        var registered = ScriptableObject.CreateInstance<NestedAsset>();
        registered.value = 5;
        // Registered under the path built from both markers. Load must hand back this very object,
        // not a copy of it.
        Resources.RegisterAsset("A/B/NestedAsset", registered);
        Assert.Same(registered, NestedAsset.Load());
    }

    [Fact]
    public void A_malformed_file_counts_as_absent_and_is_logged()
    {
        using var content = new TempContent();
        using var log = Debug.Capture();
        content.Write("Tests/Counted", "{\"label\": [oops");
        Assert.Null(CountingAsset.Load());
        // The caller sees only null, as for a missing file, so the logged error has to name the
        // resource path for the broken file to be found.
        Assert.Contains(log.LinesOf(LogType.Error), l => l.Contains("Tests/Counted", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Editor_only_assets_cannot_load()
    {
        var ex = Assert.Throws<InvalidOperationException>(() => EditorOnlyAsset.Load());
        Assert.Equal("EditorOnlyAsset type asset is an editor asset. It can't load not in Editor.", ex.Message);
        // Repeats the check with a flag that comes from the base class, and through GetOrLoad, so
        // the cached route is no way round the refusal.
        Assert.Throws<InvalidOperationException>(() => DerivedFromEditorOnly.GetOrLoad());
        await Assert.ThrowsAsync<InvalidOperationException>(() => EditorOnlyAsset.LoadAsync());
    }

    [Fact]
    public void An_unresolvable_folder_is_an_error_unless_a_fallback_resolver_is_set()
    {
        Assert.Throws<InvalidOperationException>(() => UnresolvableAsset.Load());
        using var content = new TempContent();
        content.Write("Here/UnresolvableAsset", "{}");
        // Receives the whole marker folder and returns the resource folder with its closing slash:
        // "NoResourcesSegment/Here" becomes "Here/", which leads to the file written above.
        ZombieAssetHelper.FallbackResolveResourcesFolder = folder => folder.Split('/').Last() + "/";
        try
        {
            Assert.NotNull(UnresolvableAsset.Load());
        }
        finally
        {
            // The resolver is static; left in place, it would keep other unresolvable folders from
            // failing.
            ZombieAssetHelper.FallbackResolveResourcesFolder = null;
        }
    }

    [Fact]
    public async Task Asynchronous_loads_prefer_the_user_variant_run_OnLoadAsync_and_cache()
    {
        using var content = new TempContent();
        content.Write("Tests/Counted", "{\"label\":\"packaged\"}");
        content.Write("Tests/Counted.user", "{\"label\":\"user\"}");
        CountingAsset.ClearCache();
        // Read after the cache is cleared, so that exactly one OnLoadAsync call is expected for
        // the two unnamed lookups that follow.
        int before = CountingAsset.AsyncLoads;
        var first = await CountingAsset.GetOrLoadAsync();
        Assert.Equal("user", first!.label);
        Assert.Same(first, await CountingAsset.GetOrLoadAsync());
        Assert.Equal(before + 1, CountingAsset.AsyncLoads);
        var named = await CountingAsset.GetOrLoadAsync("Counted");
        Assert.Same(named, await CountingAsset.GetOrLoadAsync("Counted"));
        CountingAsset.ClearCache();
    }

    [Fact]
    public async Task Asynchronous_loads_honour_cancellation_and_async_fallbacks()
    {
        using var content = new TempContent();
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();
        // The token is cancelled before the call, so the load must stop with an exception and not
        // return null. ThrowsAny also accepts derived types such as TaskCanceledException.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => FallbackAsset.LoadAsync(null, cancelled.Token));

        var made = ScriptableObject.CreateInstance<FallbackAsset>();
        // Answers only for the full resource path, so the test also proves that the loader is
        // given the path and not the bare asset name.
        LoadAsyncFunc<FallbackAsset> fallback = (path, _) => Task.FromResult<FallbackAsset?>(path == "Tests/FallbackAsset" ? made : null);
        FallbackAsset.FallbackLoadAsync += fallback;
        try
        {
            Assert.Same(made, await FallbackAsset.LoadAsync());
        }
        finally
        {
            FallbackAsset.FallbackLoadAsync -= fallback;
        }
        Assert.Null(await FallbackAsset.LoadAsync());
    }
}

[ZombieAssetSetting("Assets/Tavrin/Resources/Tests")]
public sealed class BehaviourAsset : ZombieBehaviour<BehaviourAsset>
{
    public static int Loads;

    public override void OnLoad() => Loads++;
}

[Collection(EngineResourcesCollection.Name)]
public class ZombieBehaviourTests
{
    [Fact]
    public void A_behaviour_asset_is_the_component_of_its_object_template()
    {
        // The factory builds a new object on each call, so getting the same component twice below
        // can only come from the asset cache.
        Resources.RegisterTemplate("Tests/BehaviourAsset", () =>
        {
            var go = new GameObject("BehaviourAsset");
            go.AddComponent<BehaviourAsset>();
            return go;
        });
        BehaviourAsset.ClearCache();
        int before = BehaviourAsset.Loads;
        var asset = BehaviourAsset.GetOrLoad();
        Assert.NotNull(asset);
        Assert.Same(asset, BehaviourAsset.GetOrLoad());
        Assert.Equal(before + 1, BehaviourAsset.Loads);
        Assert.Equal("BehaviourAsset", asset!.Name);
        BehaviourAsset.ClearCache();
    }
}
