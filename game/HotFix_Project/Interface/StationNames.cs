namespace HotFix_Project.Interface;

/// <summary>What the interface calls each station, in Latin and Chinese letters.</summary>
public static class StationNames
{
    public static string Latin(StationKind kind) => kind switch
    {
        StationKind.Stop => "Parking",
        StationKind.Repair => "Repair shop",
        StationKind.Wash => "Car wash",
        StationKind.Paint => "Paint booth",
        StationKind.Performance => "Tuning bay",
        StationKind.Checkout => "Checkout",
        _ => "Station",
    };

    public static string Chinese(StationKind kind) => kind switch
    {
        StationKind.Stop => "停车场",
        StationKind.Repair => "维修站",
        StationKind.Wash => "洗车房",
        StationKind.Paint => "喷漆间",
        StationKind.Performance => "改装间",
        StationKind.Checkout => "收银台",
        _ => "",
    };

    /// <summary>Both names on one line, as the rows and dialogs show them.</summary>
    public static string Both(StationKind kind) => Latin(kind) + "  " + Chinese(kind);
}
