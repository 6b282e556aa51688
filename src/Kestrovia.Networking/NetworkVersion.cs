namespace Kestrovia.Networking;

/// <summary>The version text a client connects with: a fixed prefix and the vehicle package's version.</summary>
public static class NetworkVersion
{
    public const string Prefix = "kestrovia-online-1/";

    public static string For(string vehicleVersion) => Prefix + vehicleVersion;
}
