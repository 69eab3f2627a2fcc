namespace Tidewharf.Shell.Launch;

/// <summary>How the device reaches the internet, as <see cref="GameLaunch.IsNetworkReachability"/> reports it.</summary>
public enum NETWORK_TYPE
{
    WIFI = 0,
    GPRS = 1,
    NONE = 2,
}
