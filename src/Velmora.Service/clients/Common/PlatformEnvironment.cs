namespace Qel.Zentrel.Client;

/// <summary>The service environment of the configured host.</summary>
public enum PlatformEnvironment
{
    PROD = 0,
    STAGING = 1,
    CUSTOM = 2,
}
