namespace HotFix_Project;

/// <summary>The six stations of the service road, in the order a car visits them.</summary>
public enum StationKind
{
    Stop,
    Repair,
    Wash,
    Paint,
    Performance,
    Checkout,
}
