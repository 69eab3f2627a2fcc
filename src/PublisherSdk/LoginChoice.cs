namespace Tidewharf.PublisherSdk;

/// <summary>Who picks the account of a login; written "auto" or "player" in a profile.</summary>
public enum LoginChoice
{
    /// <summary>The first account is taken in the frame after the login box callback; nothing is drawn.</summary>
    Auto,

    /// <summary>The login box is drawn and waits for the player to tap an account or cancel.</summary>
    Player,
}
