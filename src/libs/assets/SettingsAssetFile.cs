using System.Reflection;
using Gumbop.Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;
using EngineObject = Gumbop.Engine.Object;

namespace Tavrin.Scripting.ZombieAsset;

/// <summary>
/// Reads a settings asset from its JSON data file under the content folder ("BuildSettings/AppBuildSetting"
/// is content/BuildSettings/AppBuildSetting.json). As with authored assets, the file fills the public
/// fields and the [SerializeField] private fields; properties are never touched and type names are
/// never resolved.
/// </summary>
internal static class SettingsAssetFile
{
    private static readonly JsonSerializer Serializer = JsonSerializer.Create(new JsonSerializerSettings
    {
        ContractResolver = new FieldResolver(),
        TypeNameHandling = TypeNameHandling.None,
        MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        MissingMemberHandling = MissingMemberHandling.Ignore,
    });

    /// <summary>The asset at <paramref name="path"/> as <paramref name="type"/>, or null when there is none.</summary>
    public static EngineObject? Load(string path, Type type)
    {
        // Assets registered with the engine (or produced by its loaders) come first.
        if (Resources.Load(path, type) is EngineObject registered)
            return registered;
        if (!typeof(ScriptableObject).IsAssignableFrom(type) || type.IsAbstract)
            return null;
        var text = Resources.Load<TextAsset>(path);
        if (text == null)
            return null;
        return FromJson(text.text, type, path);
    }

    public static EngineObject? FromJson(string json, Type type, string path)
    {
        var asset = ScriptableObject.CreateInstance(type);
        int slash = path.LastIndexOf('/');
        asset.name = slash < 0 ? path : path[(slash + 1)..];
        try
        {
            using var reader = new JsonTextReader(new StringReader(json)) { MaxDepth = 64 };
            Serializer.Populate(reader, asset);
            return asset;
        }
        catch (JsonException ex)
        {
            Debug.LogError($"Settings asset '{path}' ({type.Name}) could not be read: {ex.Message}");
            return null;
        }
    }

    private sealed class FieldResolver : DefaultContractResolver
    {
        protected override List<MemberInfo> GetSerializableMembers(Type objectType)
        {
            var members = new List<MemberInfo>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            // Most derived first, so a field hides a base field of the same name.
            for (var t = objectType; t != null && t != typeof(object) && t != typeof(EngineObject); t = t.BaseType)
            {
                foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (field.IsInitOnly || field.IsDefined(typeof(NonSerializedAttribute)) || field.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                        continue;
                    if (!field.IsPublic && !field.IsDefined(typeof(SerializeField)))
                        continue;
                    if (names.Add(field.Name)) members.Add(field);
                }
            }
            return members;
        }

        protected override JsonProperty CreateProperty(MemberInfo member, MemberSerialization memberSerialization)
        {
            var property = base.CreateProperty(member, memberSerialization);
            property.Readable = true;
            property.Writable = true;
            return property;
        }
    }
}
