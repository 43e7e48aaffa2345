/*
 * Holds the texts that KavarixDbContext seeds as LegalText rows. The seed is part of the EF Core
 * model, so changing a word here calls for a new migration for each provider, and that migration
 * writes the new text over the seeded row.
 */
namespace Kavarix.Server.Storage;

/// <summary>The legal texts a fresh server starts with, until the operator writes his own in the dashboard.</summary>
public static class DefaultLegalTexts
{
    public const string PrivacyPolicy =
        "Kavarix Privacy Policy\n\n" +
        "We keep your player id, the name you choose, your game statistics and coin balance, and, if you register, " +
        "your phone number and e-mail address. We use them only to run the game, process purchases and withdrawals " +
        "and contact you about your account. We never sell your data. Ask the operator to delete your account at any time.";

    /// <summary>
    /// The rate and the minimum are plain words here, not read from any setting.
    /// </summary>
    public const string TermsConditions =
        "Kavarix Terms and Conditions\n\n" +
        "Coins are bought and withdrawn at one coin per rupee. Stakes are taken when a match starts; prizes are paid " +
        "net of the operator's commission. Withdrawals start at 50 coins and are paid after review. Accounts that cheat " +
        "or abuse other players may be deactivated.";
}
