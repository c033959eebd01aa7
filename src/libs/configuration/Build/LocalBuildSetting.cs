/*
 * Holds one machine's build choices and flattens them into command-line arguments. The public
 * fields and the private [SerializeField] lists are filled from the asset's JSON file, so their
 * names are the keys in that file and renaming one loses its saved value. CreateArguments writes
 * the fixed options first, then the free name/value lists, of which the Android and iOS ones
 * depend on the target.
 */
using Gumbop.Engine;
using Tavrin.Scripting.ZombieAsset;

namespace Tavrin.Build;

/// <summary>
/// Numbered from 0, unlike AppEnv where DEV is 1, so the two can't be cast into each other.
/// </summary>
public enum BuildMode
{
    DEV = 0,
    QA = 1,
    PROD = 2,
}

public enum CreateSymbolMode
{
    DISABLED = 0,
    PUBLIC = 1,
    DEBUGGING = 2,
}

/// <summary>One machine's build options, turned into the argument list of the external build script.</summary>
[ZombieAssetSetting("Assets/Tavrin/Resources/BuildSettings")]
public sealed class LocalBuildSetting : ZombieObject<LocalBuildSetting>
{
    /// <summary>
    /// Indexed by RunInXcodeAs, so the order matters: 0 is "Release", 1 is "Debug".
    /// </summary>
    public static readonly string[] RunInXcodeAsStrings = { "Release", "Debug" };
    /// <summary>
    /// Indexed by CreateSymbolsZip, in the same order as CreateSymbolMode.
    /// </summary>
    public static readonly string[] CreateSymbolsZipAsStrings = { "Disabled", "Public", "Debugging" };

    /// <summary>Option name of the ahead-of-time back-end flag.</summary>
    public const string NativeAotOption = "-NativeAot";

    public BuildMode BuildMode = BuildMode.DEV;
    /// <summary>
    /// The names in braces are passed on as they stand; nothing here replaces them.
    /// </summary>
    public string OutputDir = "Output/{BuildTarget}";
    public string OutputFileName = "{ProductName}_{AppVersion}_{BuildTime}";
    public int RunInXcodeAs;
    public bool ExportProject;
    public bool SymlinkSources;
    public bool Development;
    public bool ScriptDebugging;
    public bool WaitForManagedDebugger;
    public bool AutoconnectProfiler;
    public bool DeepProfilingSupport;
    public bool ScriptsOnlyBuild;
    public bool Aab;
    public bool Pad;
    public bool NativeAot;
    public int CreateSymbolsZip;

    [SerializeField] private List<NameValue> _playerSettingValues = new();
    [SerializeField] private List<NameValue> _androidValues = new();
    [SerializeField] private List<NameValue> _iosValues = new();
    [SerializeField] private List<NameValue> _splashSettingsValues = new();

    public List<NameValue> PlayerSettingsValues => _playerSettingValues;

    public List<NameValue> AndroidValues => _androidValues;

    public List<NameValue> iOSValues => _iosValues;

    public List<NameValue> SplashSettingsValues => _splashSettingsValues;

    public string[] CreateArguments(string buildTarget)
    {
        // Names and values alternate, so each option must add exactly two entries.
        var args = new List<string>
        {
            "-BuildTarget", buildTarget,
            "-BuildMode", BuildMode.ToString(),
            "-OutputDir", OutputDir,
            "-OutputFileName", OutputFileName,
            "-ExportProject", Bool(ExportProject),
            "-SymlinkSources", Bool(SymlinkSources),
            "-RunInXcodeAs", Pick(RunInXcodeAsStrings, RunInXcodeAs),
            "-Development", Bool(Development),
            "-ScriptDebugging", Bool(ScriptDebugging),
            "-WaitForManagedDebugger", Bool(WaitForManagedDebugger),
            "-AutoconnectProfiler", Bool(AutoconnectProfiler),
            "-DeepProfilingSupport", Bool(DeepProfilingSupport),
            "-ScriptsOnlyBuild", Bool(ScriptsOnlyBuild),
            "-Aab", Bool(Aab),
            "-Pad", Bool(Pad),
            NativeAotOption, Bool(NativeAot),
            "-CreateSymbolsZip", Pick(CreateSymbolsZipAsStrings, CreateSymbolsZip),
        };
        Append(args, "", _playerSettingValues);
        // Case is ignored. A target outside these names, or null, gets neither platform list.
        switch (buildTarget?.ToLowerInvariant())
        {
            case "android":
            case "and":
            case "aos":
                Append(args, "aos:", _androidValues);
                break;
            case "ios":
            case "iphone":
            case "apple":
                Append(args, "ios:", _iosValues);
                break;
        }
        Append(args, "splash:", _splashSettingsValues);
        return args.ToArray();
    }

    private static string Bool(bool value) => value ? "True" : "False";

    /// <summary>
    /// An index outside the array gives the first name: RunInXcodeAs = 5 yields "Release".
    /// </summary>
    private static string Pick(string[] names, int index) => index >= 0 && index < names.Length ? names[index] : names[0];

    private static void Append(List<string> args, string prefix, List<NameValue>? values)
    {
        // A JSON null can replace the list created by the field initialiser.
        if (values == null) return;
        foreach (var v in values)
        {
            if (v == null) continue;
            // With prefix "aos:", a pair named "minSdk" with value "24" becomes "-aos:minSdk"
            // followed by "24".
            args.Add("-" + prefix + v.Name);
            // A null value still adds an entry, or the following names and values would shift by
            // one.
            args.Add(v.Value ?? "");
        }
    }

    [Serializable]
    public sealed class NameValue
    {
        [SerializeField] private string _name = "";
        public string Value = "";
        [NonSerialized] private string? _nameLower;

        public string Name => _name;

        /// <summary>
        /// Computed on first use and kept. The null test matters because JSON can set _name to
        /// null, past the check in Create.
        /// </summary>
        public string NameLower => _nameLower ??= (_name ?? "").ToLowerInvariant();

        public static NameValue Create(string name, string value) => new() { _name = name ?? "", Value = value ?? "" };
    }
}
