namespace Tidewharf.PublisherSdk;

/// <summary>One recorded SDK event: the frame it happened in, its name ("Login", "ShowToast", "RewardVideo.Completed", ...) and its details.</summary>
public sealed record SdkJournalEntry(long Frame, string Name, string Detail)
{
    public override string ToString() => Detail.Length == 0 ? Name : Name + " " + Detail;
}
