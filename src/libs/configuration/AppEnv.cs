/*
 * Environments and platforms a build can have, as TavrinConfig reports them.
 */
namespace Tavrin.Scripting.Configuration;

public enum AppEnv
{
    UNSET = 0,
    DEV = 1,
    QA = 2,
    PROD = 3,
}

public enum PlatformType
{
    NotSupported = 0,
    Editor = 1,
    Android = 2,
    IOS = 3,
    StandAlone = 4,
    WebGL = 5,
}
