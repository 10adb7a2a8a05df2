using Cloud;

/// <summary>
/// What the economy screens tell the player when a request is refused or fails: a short text in the overlay's error
/// toast (the overlay of this run, kept across scenes; nothing is shown when the run has none).
/// </summary>
public static class PlayerNotice
{
    public const string AlreadyOwned = "You already own this vehicle. Find it in your garage.";
    public const string NotEnoughCurrency = "Not enough KEP for this vehicle.";
    public const string PurchaseFailed = "The purchase did not go through. Check your connection and try again.";
    public const string NotOnSale = "This vehicle is not on sale any more.";
    public const string GrantFailed = "The KEP could not be added. Check your connection and try again.";
    public const string ListFailed = "The list could not be loaded. Check your connection and try again.";
    public const string NoSuchItem = "You own nothing with that inventory ID.";
    public const string DeleteFailed = "The vehicle could not be removed. Check your connection and try again.";
    public const string VehicleMissing = "This vehicle could not be loaded.";

    /// <summary>The text the player sees for a failed purchase.</summary>
    public static string ForPurchase(Exception e) => e switch
    {
        CloudRequestException { Kind: CloudErrorKind.Conflict } => NotEnoughCurrency,
        CloudRequestException { Kind: CloudErrorKind.NotFound } => NotOnSale,
        _ => PurchaseFailed,
    };

    /// <summary>Shows the text in this run's overlay.</summary>
    public static void Show(string text) => CanvasUtilities.Instance?.ShowError(text);
}
