using System.Runtime.CompilerServices;
using System.Text;
using Tavrin.Scripting.Configuration.Persistent;

namespace Tavrin.Scripting.Configuration;

/// <summary>Facts fixed when the app was built: environment, platform, build kind, and the game's id.</summary>
public static class TavrinConfig
{
    public static class Env
    {
        [Flags]
        public enum EnvDefinitionFlags : byte
        {
            None = 0,
            DEV = 1,
            QA = 2,
            PROD = 4,
            LIVE = 8,
            QUILLET_DEV = 16,
            QUILLET_QA = 32,
            QUILLET_PROD = 64,
            QUILLET_LIVE = 128,
        }

        /// <summary>One flag per environment definition of the build (MSBuild property GumbopEnvironment).</summary>
        public const EnvDefinitionFlags EnvFlags = EnvDefinitionFlags.None
#if TAVRIN_ENV_DEV
            | EnvDefinitionFlags.DEV
#endif
#if TAVRIN_ENV_QA
            | EnvDefinitionFlags.QA
#endif
#if TAVRIN_ENV_PROD
            | EnvDefinitionFlags.PROD
#endif
#if TAVRIN_ENV_LIVE
            | EnvDefinitionFlags.LIVE
#endif
#if TAVRIN_ENV_QUILLET_DEV
            | EnvDefinitionFlags.QUILLET_DEV
#endif
#if TAVRIN_ENV_QUILLET_QA
            | EnvDefinitionFlags.QUILLET_QA
#endif
#if TAVRIN_ENV_QUILLET_PROD
            | EnvDefinitionFlags.QUILLET_PROD
#endif
#if TAVRIN_ENV_QUILLET_LIVE
            | EnvDefinitionFlags.QUILLET_LIVE
#endif
            ;

        public static AppEnv Current => FromFlags(EnvFlags);

        public static bool IsDevelopment => Current == AppEnv.DEV;

        public static bool IsQa => Current == AppEnv.QA;

        public static bool IsProduction => Current == AppEnv.PROD;

        public static bool IsUnset => Current == AppEnv.UNSET;

        /// <summary>Kept for older callers; the same as <see cref="IsProduction"/>.</summary>
        public static bool IsLive => IsProduction;

        /// <summary>
        /// The environment a set of definitions stands for. More than one definition is a build fault.
        /// A lone LIVE counts as PROD, and each QUILLET_* as its plain counterpart.
        /// </summary>
        public static AppEnv FromFlags(EnvDefinitionFlags flags)
        {
            if (flags != EnvDefinitionFlags.None && (flags & (flags - 1)) != 0)
                throw new InvalidProgramException(MultipleFlagsMessage(flags));
            return flags switch
            {
                EnvDefinitionFlags.None => AppEnv.UNSET,
                EnvDefinitionFlags.DEV or EnvDefinitionFlags.QUILLET_DEV => AppEnv.DEV,
                EnvDefinitionFlags.QA or EnvDefinitionFlags.QUILLET_QA => AppEnv.QA,
                _ => AppEnv.PROD,
            };
        }

        private static string MultipleFlagsMessage(EnvDefinitionFlags flags)
        {
            var sb = new StringBuilder("앱 환경이 2개 이상 설정되었습니다.\n");
            for (int bit = 0; bit < 8; bit++)
            {
                var flag = (EnvDefinitionFlags)(1 << bit);
                if ((flags & flag) != 0) sb.Append(flag.ToString()).Append('\n');
            }
            return sb.ToString();
        }
    }

    public static class Platform
    {
        public const PlatformType Current = PlatformType.StandAlone;

        public const bool IsEditor = false;
        public const bool IsAndroid = false;
        public const bool IsIOS = false;
        public const bool IsStandAlone = true;
        public const bool IsWebGL = false;
        public const bool IsNotSupported = false;
        public const bool IsEditorWindows = false;
        public const bool IsEditorMac = false;
        public const bool IsEditorLinux = false;

        // One desktop build runs on all three systems, so the system is read once at start.
        public static readonly bool IsStandAloneWindows = OperatingSystem.IsWindows();
        public static readonly bool IsStandAloneMac = OperatingSystem.IsMacOS();
        public static readonly bool IsStandAloneLinux = OperatingSystem.IsLinux();
    }

    public static class Build
    {
        public const bool IsServer = false;

#if DEBUG
        public const bool IsDevelopment = true;
#else
        public const bool IsDevelopment = false;
#endif

        /// <summary>Compiled ahead of time (native AOT) rather than just in time.</summary>
        public static bool IsAheadOfTime => !RuntimeFeature.IsDynamicCodeSupported;

        public static bool IsJustInTime => RuntimeFeature.IsDynamicCodeSupported;
    }

    public static class Game
    {
        public static int Id => TavrinConfigAsset.GameId;

        public static bool HasId => Id > 0;
    }
}
