/*
 * Checks the build configuration: which environment the compiled flags name, the current platform,
 * the command-line arguments made from LocalBuildSetting, and the settings files shipped in the
 * repository's content folder. The first two classes work on values in memory.
 * ShippedSettingsTests loads real or temporary files through the engine's static content root and
 * static caches, so it joins the engine resources collection, clears the caches around its work
 * and puts the old root back.
 */
using System.Reflection;
using Tavrin.Build;
using Tavrin.Scripting.Configuration;
using Tavrin.Scripting.Configuration.Persistent;
using Tavrin.Scripting.Encryption;
using Flags = Tavrin.Scripting.Configuration.TavrinConfig.Env.EnvDefinitionFlags;

namespace Libs.Tests.Configuration;

public class EnvironmentTests
{
    /// <summary>
    /// Nine flags fold into four environments: LIVE counts as PROD, and each QUILLET flag gives the
    /// same result as the flag without the prefix.
    /// </summary>
    [Theory]
    [InlineData(Flags.None, AppEnv.UNSET)]
    [InlineData(Flags.DEV, AppEnv.DEV)]
    [InlineData(Flags.QA, AppEnv.QA)]
    [InlineData(Flags.PROD, AppEnv.PROD)]
    [InlineData(Flags.LIVE, AppEnv.PROD)]
    [InlineData(Flags.QUILLET_DEV, AppEnv.DEV)]
    [InlineData(Flags.QUILLET_QA, AppEnv.QA)]
    [InlineData(Flags.QUILLET_PROD, AppEnv.PROD)]
    [InlineData(Flags.QUILLET_LIVE, AppEnv.PROD)]
    public void A_single_definition_names_the_environment(Flags flags, AppEnv expected)
    {
        Assert.Equal(expected, TavrinConfig.Env.FromFlags(flags));
    }

    /// <summary>
    /// PROD and LIVE name the same environment, yet together they are still an error: the rule
    /// counts definitions, not the environments they lead to.
    /// </summary>
    [Theory]
    [InlineData(Flags.PROD | Flags.LIVE, "PROD\nLIVE\n")]
    [InlineData(Flags.DEV | Flags.QA | Flags.QUILLET_LIVE, "DEV\nQA\nQUILLET_LIVE\n")]
    public void More_than_one_definition_is_an_invalid_program(Flags flags, string names)
    {
        var ex = Assert.Throws<InvalidProgramException>(() => TavrinConfig.Env.FromFlags(flags));
        // The Korean sentence says that two or more app environments are set. After it comes each
        // offending name followed by a line feed, the last one included.
        Assert.Equal("앱 환경이 2개 이상 설정되었습니다.\n" + names, ex.Message);
    }

    [Fact]
    public void The_build_declares_the_environment_of_its_MSBuild_property()
    {
        // The build writes its property into the assembly's metadata. Single makes the test fail
        // if the entry is missing or present twice.
        string declared = typeof(TavrinConfig).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "GumbopEnvironment").Value ?? "";
        // Rebuilds the flags from the comma-separated names, so "DEV,QA" gives DEV | QA. A name
        // that the enum does not know adds nothing, and an empty property gives None.
        var expected = declared.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Aggregate(Flags.None, (all, name) => all | (Enum.TryParse<Flags>(name, out var f) ? f : Flags.None));
        Flags built = TavrinConfig.Env.EnvFlags;
        Assert.Equal(expected, built);
        // The detailed checks hold only for a PROD build; a build with another property is checked
        // by the flags alone.
        if (declared == "PROD")
        {
            Assert.Equal(AppEnv.PROD, TavrinConfig.Env.Current);
            Assert.True(TavrinConfig.Env.IsProduction);
            Assert.True(TavrinConfig.Env.IsLive);
            Assert.False(TavrinConfig.Env.IsDevelopment || TavrinConfig.Env.IsQa || TavrinConfig.Env.IsUnset);
        }
    }

    [Fact]
    public void The_desktop_build_is_a_stand_alone_player_of_this_system()
    {
        Assert.Equal(PlatformType.StandAlone, TavrinConfig.Platform.Current);
        Assert.True(TavrinConfig.Platform.IsStandAlone);
        Assert.False(TavrinConfig.Platform.IsAndroid || TavrinConfig.Platform.IsIOS || TavrinConfig.Platform.IsEditor || TavrinConfig.Platform.IsWebGL);
        // Compared with the running system and not with a constant, so the same test holds on
        // Linux, Windows and macOS.
        Assert.Equal(OperatingSystem.IsLinux(), TavrinConfig.Platform.IsStandAloneLinux);
        Assert.Equal(OperatingSystem.IsWindows(), TavrinConfig.Platform.IsStandAloneWindows);
        Assert.Equal(OperatingSystem.IsMacOS(), TavrinConfig.Platform.IsStandAloneMac);
        Assert.False(TavrinConfig.Build.IsServer);
        // Two unequal booleans mean that exactly one of the modes is reported.
        Assert.NotEqual(TavrinConfig.Build.IsAheadOfTime, TavrinConfig.Build.IsJustInTime);
    }
}

public class BuildSettingTests
{
    /// <summary>
    /// Creates the object in memory without reading a settings file, so the tests start from the
    /// class's own defaults.
    /// </summary>
    private static LocalBuildSetting Fresh() => Gumbop.Engine.ScriptableObject.CreateInstance<LocalBuildSetting>();

    [Fact]
    public void Default_arguments_in_order()
    {
        // The array alternates names and values, and its order is part of the contract: other
        // tests read the values at index 1, 3 and 5 directly. Placeholders such as {BuildTarget}
        // stay unexpanded at this stage.
        Assert.Equal(new[]
        {
            "-BuildTarget", "StandaloneLinux64", "-BuildMode", "DEV", "-OutputDir", "Output/{BuildTarget}",
            "-OutputFileName", "{ProductName}_{AppVersion}_{BuildTime}", "-ExportProject", "False", "-SymlinkSources", "False",
            "-RunInXcodeAs", "Release", "-Development", "False", "-ScriptDebugging", "False", "-WaitForManagedDebugger", "False",
            "-AutoconnectProfiler", "False", "-DeepProfilingSupport", "False", "-ScriptsOnlyBuild", "False", "-Aab", "False",
            "-Pad", "False", "-NativeAot", "False", "-CreateSymbolsZip", "Disabled",
        }, Fresh().CreateArguments("StandaloneLinux64"));
    }

    /// <summary>
    /// "Android" and "aos" both select the Android values, "IPhone" selects the iOS values, and a
    /// null entry means that the target takes neither list.
    /// </summary>
    [Theory]
    [InlineData("Android", "-aos:n")]
    [InlineData("aos", "-aos:n")]
    [InlineData("IPhone", "-ios:m")]
    [InlineData("WebGL", null)]
    public void Platform_values_follow_the_target(string target, string? platformEntry)
    {
        var setting = Fresh();
        setting.AndroidValues.Add(LocalBuildSetting.NameValue.Create("n", "v"));
        setting.iOSValues.Add(LocalBuildSetting.NameValue.Create("m", "w"));
        setting.PlayerSettingsValues.Add(LocalBuildSetting.NameValue.Create("companyName", "Tavrin"));
        setting.SplashSettingsValues.Add(LocalBuildSetting.NameValue.Create("Logo", "on"));
        string[] args = setting.CreateArguments(target);
        Assert.Equal(target, args[1]);
        // Player settings come first, then the platform pair, then the splash pair. If the player
        // name is at p, the platform pair is at p + 2 and the splash pair at p + 4, giving a
        // length of p + 6. Without a platform pair the splash pair moves up to p + 2.
        int player = Array.IndexOf(args, "-companyName");
        Assert.Equal("Tavrin", args[player + 1]);
        Assert.Equal(new[] { "-splash:Logo", "on" }, args[^2..]);
        if (platformEntry == null)
        {
            Assert.Equal(player + 2, args.Length - 2);
        }
        else
        {
            Assert.Equal(platformEntry, args[player + 2]);
            Assert.Equal(player + 6, args.Length);
        }
    }

    /// <summary>
    /// Index 5 and index -1 both fall back to "Release", and symbols index 3 falls back to
    /// "Disabled". The middle row and symbols index 2 are in range and show that valid indices
    /// still pick their own entry.
    /// </summary>
    [Theory]
    [InlineData(5, 2, "Release", "Debugging")]
    [InlineData(1, 1, "Debug", "Public")]
    [InlineData(-1, 3, "Release", "Disabled")]
    public void Out_of_range_indices_give_the_first_entry(int xcode, int symbols, string xcodeName, string symbolsName)
    {
        var setting = Fresh();
        setting.RunInXcodeAs = xcode;
        setting.CreateSymbolsZip = symbols;
        setting.BuildMode = BuildMode.PROD;
        setting.Aab = true;
        var args = setting.CreateArguments("Android");
        Assert.Equal(xcodeName, args[Array.IndexOf(args, "-RunInXcodeAs") + 1]);
        Assert.Equal(symbolsName, args[Array.IndexOf(args, "-CreateSymbolsZip") + 1]);
        Assert.Equal("PROD", args[3]);
        Assert.Equal("True", args[Array.IndexOf(args, "-Aab") + 1]);
    }

    [Fact]
    public void Name_values_keep_a_lower_case_name()
    {
        // Only NameLower is lowered; the arguments are written with the name as given, as
        // "-companyName" shows in the platform test.
        var nv = LocalBuildSetting.NameValue.Create("BundleVersionCode", "12");
        Assert.Equal("bundleversioncode", nv.NameLower);
        Assert.Equal("12", nv.Value);
    }
}

[Collection(EngineResourcesCollection.Name)]
public class ShippedSettingsTests
{
    private static string ShippedContent => Path.Combine(TestPaths.RepoRoot, "content");

    [Fact]
    public void The_shipped_settings_assets_load()
    {
        // Kept so that the finally block can restore it: the root is process-wide, and tests that
        // run later depend on it.
        var previous = Gumbop.Engine.Resources.ContentRoot;
        Gumbop.Engine.Resources.ContentRoot = ShippedContent;
        try
        {
            // An asset cached under another root would otherwise be returned in place of the
            // shipped file.
            TavrinConfigAsset.ClearCache();
            AppBuildSetting.ClearCache();
            Assert.True(TavrinConfig.Game.HasId);
            Assert.Equal(TavrinConfigAsset.GameId, TavrinConfig.Game.Id);

            var app = AppBuildSetting.GetOrLoad()!;
            Assert.Equal("tavrin", app.CompanyIdentifier);
            Assert.Equal("gumbop", app.AppIdentifier);
            Assert.False(string.IsNullOrWhiteSpace(app.AppVersion));
            Assert.Equal(DateTimeKind.Utc, app.BuildTimeUtc.Kind);

            var local = LocalBuildSetting.Load()!;
            // Index 5 holds the value of -OutputDir. The shipped file must still carry the
            // pattern, not a path already filled in for one target.
            Assert.Equal("Output/{BuildTarget}", local.CreateArguments("Android")[5]);

            CryptographySetting.ClearCache();
            var crypto = CryptographySetting.CreateDefault();
            Assert.Equal("round trip", crypto.GetDecrypt(crypto.GetEncrypt("round trip")));
        }
        finally
        {
            Gumbop.Engine.Resources.ContentRoot = previous;
            // Drops the shipped assets again, so that later tests do not get them from the cache
            // after the root has changed back.
            TavrinConfigAsset.ClearCache();
            CryptographySetting.ClearCache();
        }
    }

    [Fact]
    public void Build_time_ticks_are_read_as_utc()
    {
        using var content = new TempContent();
        // Only the ticks are given, so the two identifiers checked at the end must come from the
        // class's defaults, "tavrin" and "app".
        content.Write("BuildSettings/AppBuildSetting", "{\"_buildTimeUtcTicks\":" + DateTime.UnixEpoch.Ticks + "}");
        var app = AppBuildSetting.Load()!;
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc), app.BuildTimeUtc);
        Assert.Equal(DateTimeKind.Utc, app.BuildTimeUtc.Kind);
        Assert.Equal(app.BuildTimeUtc.ToLocalTime(), app.BuildTimeLocal);
        Assert.Equal("tavrin", app.CompanyIdentifier);
        Assert.Equal("app", app.AppIdentifier);
    }

    [Fact]
    public void Game_id_fails_when_its_asset_is_missing()
    {
        using var content = new TempContent();
        TavrinConfigAsset.ClearCache();
        // A missing asset is an error here and does not read as id 0, which would look like a real
        // answer.
        Assert.Throws<InvalidOperationException>(() => TavrinConfigAsset.GameId);
        // The file now exists but holds 0, which counts as not assigned.
        content.Write("TavrinConfigAsset", "{\"_gameId\":0}");
        Assert.False(TavrinConfigAsset.IsGameIdAssigned);
        TavrinConfigAsset.ClearCache();
    }
}
