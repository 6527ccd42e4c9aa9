namespace Zibworks.Game;

/// <summary>Store platform of a build; its name in lower case is used in web service paths.</summary>
public enum BuildPlatform
{
    ios = 0,
    android = 1,
    amazon = 2,
    amazonfreetime = 3,
}

/// <summary>Audience of a build.</summary>
public enum e_DeviceGroup
{
    Development = 0,
    Release = 1,
    Families = 2,
    Testers = 3,
}
