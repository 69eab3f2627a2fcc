using System.Globalization;

namespace Tidewharf.PublisherSdk;

/// <summary>The SDK's game-report service: content events for the publisher's reports, recorded in the journal.</summary>
public sealed class GameReportService
{
    private readonly PublisherSdkClient sdk;

    internal GameReportService(PublisherSdkClient sdk) => this.sdk = sdk;

    /// <summary>Reports that content was added to the player's favourites (or that adding failed, when <paramref name="isSuccess"/> is false).</summary>
    public void ReportAddToFavorites(string contentType, string contentName, string contentId, int count, bool isSuccess) =>
        sdk.Journal.Record("GameReport.AddToFavorites",
            $"type={contentType} name={contentName} id={contentId} count={count.ToString(CultureInfo.InvariantCulture)} success={isSuccess}");
}
