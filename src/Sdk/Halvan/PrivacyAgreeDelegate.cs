namespace Halvan;

/// <summary>The user answered the privacy consent.</summary>
public delegate void PrivacyAgreeDelegate(bool isAgree);
