namespace Kavarix.Server.Storage;

/// <summary>A legal page's text, served as is.</summary>
public sealed class LegalText
{
    public const string PrivacyPolicy = "privacy-policy";
    public const string TermsConditions = "terms-conditions";

    /// <summary><see cref="PrivacyPolicy"/> or <see cref="TermsConditions"/>.</summary>
    public required string Kind { get; set; }

    public string Text { get; set; } = "";

    public DateTimeOffset UpdatedAt { get; set; }
}
