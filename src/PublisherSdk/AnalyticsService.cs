using System.Text.Json;
using Tidewharf.Platform.Core;

namespace Tidewharf.PublisherSdk;

/// <summary>The SDK's analytics service: each event is a label with its parameters as a JSON object text, recorded in the journal.</summary>
public sealed class AnalyticsService
{
    private readonly PublisherSdkClient sdk;

    internal AnalyticsService(PublisherSdkClient sdk) => this.sdk = sdk;

    /// <summary>Events sent so far with readable parameters.</summary>
    public int EventCount { get; private set; }

    /// <summary>
    /// Sends the event <paramref name="label"/>; <paramref name="paramsJson"/> must be a JSON object (empty counts as
    /// "{}"). An empty label or unreadable parameters are refused with an error line and nothing is sent.
    /// </summary>
    public void SendEvent(string label, string paramsJson)
    {
        var parameters = string.IsNullOrWhiteSpace(paramsJson) ? "{}" : paramsJson;
        if (string.IsNullOrWhiteSpace(label) || !IsJsonObject(parameters))
        {
            sdk.Journal.Record("Analytics.SendEventRefused", $"label={label} params={parameters}");
            Log.Error($"Publisher SDK: analytics event \"{LogText.Safe(label, 80)}\" refused: {(string.IsNullOrWhiteSpace(label) ? "the label is empty" : "the parameters are not a JSON object")}.");
            return;
        }
        EventCount++;
        sdk.Journal.Record("Analytics.SendEvent", $"label={label} params={parameters}");
    }

    private static bool IsJsonObject(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            return document.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
