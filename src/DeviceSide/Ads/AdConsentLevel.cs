namespace DeviceSide;

/// <summary>The ad SDK's data-consent level for the user (the GDPR choice).</summary>
public enum AdConsentLevel
{
    Personalized,
    Nonpersonalized,
    Undecided,
}
