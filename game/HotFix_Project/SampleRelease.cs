namespace HotFix_Project;

/// <summary>
/// What the sample's releases differ in on the script side. The second release is built with
/// <c>-p:SampleRelease=2</c>, which defines SAMPLE_SECOND_RELEASE: the paint booth gets a new colour and the
/// status line announces it.
/// </summary>
public static class SampleRelease
{
#if SAMPLE_SECOND_RELEASE
    public const int Number = 2;
    public const string PaintBoothColour = "#D4A017";
    public const string NewsLine = "New: the paint booth now sprays gold! / 新：喷漆间换上了金色！";
#else
    public const int Number = 1;
    public const string PaintBoothColour = "#C0392B";
    public const string NewsLine = "Welcome to Tidewharf Motors! / 欢迎来到潮汐码头汽车服务！";
#endif
}
